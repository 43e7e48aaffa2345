/*
 * Maps the withdrawal and coin purchase routes. The withdrawal request and the JSON history need a
 * session, while the browser pages take a link token instead. Each handler checks its input and
 * the caller before it calls Withdrawals, Orders or the database, then turns the outcome into
 * text, JSON or HTML. GET on the order route opens the order and shows a form; the form posts the
 * order id and the same token back, and POST pays. New withdrawals and both order steps also
 * depend on the redeemable switch, while the histories stay readable without it.
 */
using System.Globalization;
using System.Text;
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator.Payments;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>Withdrawals (request, history, history page) and the order page with its pay button.</summary>
public static class PaymentEndpoints
{
    /// <summary>
    /// Maps each accepted payment_method to the query fields it needs. Keys match by exact case, so
    /// "Paytm" is refused. The field names must stay equal to those looked up when the
    /// WithdrawalForm is built, or a value would arrive there as null.
    /// </summary>
    private static readonly Dictionary<string, string[]> MethodFields = new()
    {
        ["paytm"] = ["paypal_id"],
        ["google_pay"] = ["gpay_id"],
        ["phone_pe"] = ["phonepe_id"],
        ["Bank Account"] = ["bank_name", "account_number", "ifsc_code"],
    };

    /// <summary>The answer while the operator runs the economy as non-redeemable coins.</summary>
    public const string NotRedeemable = "Coins on this server cannot be bought or withdrawn.";

    /// <summary>
    /// Paths are relative to the group, which MapKavarixOperator creates at "/admin", so the first
    /// route answers at /admin/payment-request.php.
    /// </summary>
    public static void MapPayments(this RouteGroupBuilder admin)
    {
        admin.MapGet("/payment-request.php", async (HttpContext context, Withdrawals withdrawals, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("player_id");
            var amount = q.Int("amount", 1, int.MaxValue);
            var fullName = q.Text("full_name", KavarixDbContext.MediumText);
            // Any int passes, negative ones too; the value is only handed on in the form and takes
            // no part in the checks here.
            var totalCoins = q.Int("total_coins", int.MinValue, int.MaxValue);
            var method = q.Text("payment_method", KavarixDbContext.ShortText);
            var fields = new Dictionary<string, string>();
            // The reader keeps its error until Refusal answers it below. Looking up the method
            // only while there is none lets that earlier error be reported, not a complaint about
            // the method.
            if (q.Error is null)
            {
                if (!MethodFields.TryGetValue(method, out var names))
                {
                    return OperatorResults.Bad("payment_method must be paytm, google_pay, phone_pe or Bank Account.");
                }

                foreach (var name in names)
                {
                    // These reads must come before the Refusal call, which is what reports an
                    // error they leave in the reader.
                    fields[name] = q.Text(name, KavarixDbContext.MediumText);
                }
            }

            // From here on the id is known to be the session's own player, so the later steps can
            // use it.
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            if (!await RedeemableAsync(contexts, ct))
            {
                return OperatorResults.Text(NotRedeemable, StatusCodes.Status403Forbidden);
            }

            // The reader's lower bound of 1 only rejects zero and negative amounts; the real
            // minimum is tested here so that the answer can name it.
            if (amount < Withdrawals.Minimum)
            {
                return OperatorResults.Bad($"The smallest withdrawal is {Withdrawals.Minimum} coins.");
            }

            // Only the chosen method's fields were read, so the others are null: with "Bank
            // Account" the last three are set and paypal_id, gpay_id and phonepe_id are null.
            var form = new WithdrawalForm(amount, fullName, totalCoins, method,
                fields.GetValueOrDefault("paypal_id"), fields.GetValueOrDefault("gpay_id"), fields.GetValueOrDefault("phonepe_id"),
                fields.GetValueOrDefault("bank_name"), fields.GetValueOrDefault("account_number"), fields.GetValueOrDefault("ifsc_code"));
            // The balance and the state of the account are judged by RequestAsync, not here.
            // Outcomes without a line of their own are answered as an unknown player.
            return await withdrawals.RequestAsync(id, form, ct) switch
            {
                Withdrawals.Outcome.Accepted => OperatorResults.True,
                Withdrawals.Outcome.NotEnoughCoins => OperatorResults.Text("Not enough coins for this withdrawal.", StatusCodes.Status409Conflict),
                Withdrawals.Outcome.Deactivated => OperatorResults.Text("This account is not active.", StatusCodes.Status403Forbidden),
                Withdrawals.Outcome.Unverified => OperatorResults.Text("This account is not verified.", StatusCodes.Status403Forbidden),
                _ => AccountReportEndpoints.UnknownPlayer(),
            };
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/payment-history.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("player_id");
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            var rows = await HistoryAsync(contexts, id, ct);
            // Amount and status go out as JSON strings, not numbers. The status is the enum's
            // numeric value, so renumbering WithdrawalStatus would change what clients receive;
            // the HTML history shows a label instead.
            var output = rows.Select(r => new
            {
                request_amount = r.Amount.ToString(CultureInfo.InvariantCulture),
                status = ((int)r.Status).ToString(CultureInfo.InvariantCulture),
                date_created = FormatDate(r.CreatedAt),
            });
            return Results.Json(new { output }, AccountReportEndpoints.JsonOptions);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        // Opened in the browser: a link token in the address stands in for the session header.
        admin.MapGet("/user-payment-history.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, TokenService tokens, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("player_id");
            var token = q.Text("token", 4096);
            if (q.Error is { } error)
            {
                return HtmlPages.Message("Withdrawal history", error, StatusCodes.Status400BadRequest);
            }

            // The token's subject must equal the player_id in the address, so changing the id
            // alone opens no other history. A rejected token gives null, which differs from the id
            // and ends here too.
            if (tokens.ValidateSubject(token, TokenService.LinkAudience, LinkTokenPurposes.PaymentHistory) != id)
            {
                return HtmlPages.Message("Withdrawal history", "This link has expired. Open the history again from the game.", StatusCodes.Status403Forbidden);
            }

            var rows = await HistoryAsync(contexts, id, ct);
            var body = new StringBuilder();
            if (rows.Count == 0)
            {
                body.Append("<p>No withdrawal requests yet.</p>");
            }
            else
            {
                body.Append("<table><tr><th>Amount</th><th>Status</th><th>Date</th></tr>");
                foreach (var row in rows)
                {
                    // The body is put together as raw markup, so text has to be encoded by hand.
                    // The amount is digits and the label is one of the fixed words in StatusLabel,
                    // so only the date goes through Encode.
                    body.Append("<tr><td>").Append(row.Amount.ToString(CultureInfo.InvariantCulture)).Append(" INR</td><td>")
                        .Append(StatusLabel(row.Status)).Append("</td><td>").Append(HtmlPages.Encode(FormatDate(row.CreatedAt))).Append("</td></tr>");
                }

                body.Append("</table>");
            }

            return HtmlPages.Page("Withdrawal history", body.ToString());
        });

        admin.MapGet("/order-buy.php", async (HttpContext context, Orders orders, TokenService tokens, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("CUST_ID");
            var orderId = q.Text("ORDER_ID", 64);
            var amountText = q.Text("TXN_AMOUNT", 16);
            var token = q.Text("token", 4096);
            if (q.Error is { } error)
            {
                return HtmlPages.Message("Buy coins", error, StatusCodes.Status400BadRequest);
            }

            // Only the form of the id is tested and the parsed value is dropped; the text itself
            // is used from here on. "D" means 32 hex digits in five groups joined by hyphens,
            // without braces.
            if (!Guid.TryParseExact(orderId, "D", out _))
            {
                return HtmlPages.Message("Buy coins", "ORDER_ID must be a GUID.", StatusCodes.Status400BadRequest);
            }

            // The amount is turned into paise before anything is opened: "50.00" gives 5000, while
            // "50", "50.5" and "50.50" give null and are answered with 400.
            if (ParsePaise(amountText) is not { } paise)
            {
                return HtmlPages.Message("Buy coins", "TXN_AMOUNT must be a whole rupee amount with two decimals, e.g. 50.00.", StatusCodes.Status400BadRequest);
            }

            // The order is opened for CUST_ID, so that id must be the one the token was issued
            // for.
            if (tokens.ValidateSubject(token, TokenService.LinkAudience, LinkTokenPurposes.Order) != id)
            {
                return HtmlPages.Message("Buy coins", "This link has expired. Start the purchase again from the game.", StatusCodes.Status403Forbidden);
            }

            if (!await RedeemableAsync(contexts, ct))
            {
                return HtmlPages.Message("Buy coins", NotRedeemable, StatusCodes.Status403Forbidden);
            }

            // The "D" format accepts upper and lower case hex digits. Lowering the text gives one
            // GUID one spelling, so a repeated request finds the same order; the POST route does
            // the same and must stay in step.
            var (outcome, order) = await orders.OpenAsync(id, orderId.ToLowerInvariant(), paise, ct);
            // Checkout needs the order, which is expected to be present for Opened; the other
            // outcomes show a message only.
            return outcome switch
            {
                Orders.OpenOutcome.Opened => Checkout(order!, token),
                Orders.OpenOutcome.AlreadyPaid => HtmlPages.Message("Buy coins", "This order is already paid. Its coins reach your game by themselves."),
                Orders.OpenOutcome.Conflict => HtmlPages.Message("Buy coins", "This order id belongs to another purchase.", StatusCodes.Status409Conflict),
                Orders.OpenOutcome.Deactivated => HtmlPages.Message("Buy coins", "This account is not active.", StatusCodes.Status403Forbidden),
                _ => HtmlPages.Message("Buy coins", "Unknown player.", StatusCodes.Status404NotFound),
            };
        });

        // Takes the form that Checkout builds. That form carries the link token but no antiforgery
        // token, hence DisableAntiforgery at the end of the route.
        admin.MapPost("/order-buy.php", async (HttpContext context, Orders orders, TokenService tokens, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            if (await FormBodies.ReadAsync(context.Request, ct) is not { } form)
            {
                return HtmlPages.Message("Buy coins", "The payment form was not sent or could not be read.", StatusCodes.Status400BadRequest);
            }

            var orderId = form["ORDER_ID"].ToString();
            // The player comes from the token and not from a form field, so there is no second id
            // to compare as in the GET route. The amount is not in the form either; PayAsync gets
            // only the player and the order id.
            var playerId = tokens.ValidateSubject(form["token"].ToString(), TokenService.LinkAudience, LinkTokenPurposes.Order);
            if (playerId is null)
            {
                return HtmlPages.Message("Buy coins", "This link has expired. Start the purchase again from the game.", StatusCodes.Status403Forbidden);
            }

            // A missing ORDER_ID reads as empty text and is refused here as well.
            if (!Guid.TryParseExact(orderId, "D", out _))
            {
                return HtmlPages.Message("Buy coins", "ORDER_ID must be a GUID.", StatusCodes.Status400BadRequest);
            }

            // An order opened before the switch is not paid after it.
            if (!await RedeemableAsync(contexts, ct))
            {
                return HtmlPages.Message("Buy coins", NotRedeemable, StatusCodes.Status403Forbidden);
            }

            // The refusal text matters only for Refused, where a general sentence replaces it when
            // it is null. AlreadyPaid is answered as a normal page, so pressing the button again
            // after a payment does not look like a failure.
            var (outcome, order, refusal) = await orders.PayAsync(playerId, orderId.ToLowerInvariant(), ct);
            return outcome switch
            {
                Orders.PayOutcome.Paid => HtmlPages.Message("Payment received", $"Thank you! {order!.Coins} coins are on their way to your game."),
                Orders.PayOutcome.AlreadyPaid => HtmlPages.Message("Buy coins", "This order is already paid. Its coins reach your game by themselves."),
                Orders.PayOutcome.Refused => HtmlPages.Message("Payment failed", refusal ?? "The payment was refused.", StatusCodes.Status402PaymentRequired),
                Orders.PayOutcome.InProgress => HtmlPages.Message("Buy coins", "This payment is being taken. Its coins reach your game by themselves.", StatusCodes.Status409Conflict),
                Orders.PayOutcome.Deactivated => HtmlPages.Message("Buy coins", "This account is not active.", StatusCodes.Status403Forbidden),
                _ => HtmlPages.Message("Buy coins", "Unknown order.", StatusCodes.Status404NotFound),
            };
        }).DisableAntiforgery();
    }

    /// <summary>
    /// Builds the page between opening and paying. The relative form action resolves against the
    /// current address and so leads to the POST route beside this one. The token is passed on in a
    /// hidden field because that route needs it again to learn the player.
    /// </summary>
    private static IResult Checkout(PaymentOrder order, string token)
    {
        // Dividing by a decimal keeps the fraction that integer division would drop: 5000 paise
        // gives "50.00". The invariant culture keeps the point as separator whatever the server's
        // locale.
        var rupees = (order.AmountPaise / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        var body = new StringBuilder()
            .Append("<table><tr><th>Order</th><td>").Append(HtmlPages.Encode(order.OrderId)).Append("</td></tr>")
            .Append("<tr><th>Amount</th><td>INR ").Append(rupees).Append("</td></tr>")
            .Append("<tr><th>Coins</th><td>").Append(order.Coins.ToString(CultureInfo.InvariantCulture)).Append("</td></tr></table>")
            .Append("<form method=\"post\" action=\"order-buy.php\">")
            .Append("<input type=\"hidden\" name=\"ORDER_ID\" value=\"").Append(HtmlPages.Encode(order.OrderId)).Append("\">")
            .Append("<input type=\"hidden\" name=\"token\" value=\"").Append(HtmlPages.Encode(token)).Append("\">")
            .Append("<p><button type=\"submit\" id=\"pay\">Pay INR ").Append(rupees).Append("</button></p></form>")
            .Append("<p class=\"muted\">Sandbox checkout: no money is moved.</p>");
        return HtmlPages.Page("Buy coins", body.ToString());
    }

    /// <summary>"50.00" → 5000; whole rupees only, from 1.00 to the largest order.</summary>
    private static long? ParsePaise(string text)
    {
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        // The dot needs at least one character before it and exactly two after it. For "50.00" the
        // dot is at 2 and the length is 5, so 5 - 2 = 3 fits; ".00" has its dot at 0 and "50" has
        // none (-1), so both fail. With the dot removed only ASCII digits may remain, which rules
        // out signs, spaces and a second dot.
        if (dot < 1 || text.Length - dot != 3 || !text.Remove(dot, 1).All(char.IsAsciiDigit) || text[(dot + 1)..] != "00")
        {
            return null;
        }

        // TryParse returns false for a number too large for long instead of throwing. "0.00"
        // passes the pattern above but stops here, since it is less than one rupee.
        if (!long.TryParse(text[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var rupees) || rupees < 1 || rupees * 100 > Orders.MaxPaise)
        {
            return null;
        }

        return rupees * 100;
    }

    /// <summary>
    /// Reads the switch from the database at each call, so a change applies from the next request
    /// without a restart. SingleAsync requires exactly one configuration row and throws when there
    /// is none or more than one.
    /// </summary>
    public static async Task<bool> RedeemableAsync(IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.OperatorConfig.AsNoTracking().Select(c => c.CoinsRedeemable).SingleAsync(ct);
    }

    /// <summary>
    /// Serves both the JSON and the HTML history, newest first by id and cut off at 200 rows, so
    /// older requests drop out of both. The list is loaded before the context is disposed, so
    /// callers can read it afterwards.
    /// </summary>
    private static async Task<List<WithdrawalRequest>> HistoryAsync(IDbContextFactory<KavarixDbContext> contexts, string playerId, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.WithdrawalRequests.AsNoTracking().Where(w => w.PlayerId == playerId).OrderByDescending(w => w.Id).Take(200).ToListAsync(ct);
    }

    /// <summary>
    /// Converts to UTC first; the text itself names no time zone, so 12:00 at +05:30 is shown as
    /// 06:30:00.
    /// </summary>
    private static string FormatDate(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Any status not listed is shown as "Failed", so a new enum value needs its own line here to
    /// be shown otherwise.
    /// </summary>
    private static string StatusLabel(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Pending => "Pending",
        WithdrawalStatus.Paid => "Paid",
        WithdrawalStatus.Confirmed => "Confirmed",
        WithdrawalStatus.Declined => "Declined",
        _ => "Failed",
    };
}
