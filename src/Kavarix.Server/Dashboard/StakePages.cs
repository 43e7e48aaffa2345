/*
 * Shows and saves the form for the table stakes and the commission. GET loads the stored values
 * and POST goes to Save, which checks every field before it writes anything; both end in Render
 * when the form has to be shown. Values travel through the form as text, so a rejected entry comes
 * back just as it was typed, with errors keyed by field name. A valid form is written in one
 * transaction and answered with a redirect to the GET page.
 */
using System.Globalization;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>The 8 table stakes and the payout commission the game reads when its menu opens.</summary>
public static class StakePages
{
    /// <summary>
    /// Inclusive upper bound in percent. Save needs no lower check, because TryParseWhole accepts
    /// no minus sign; 0 is a valid commission.
    /// </summary>
    public const int MaxCommission = 100;

    /// <summary>
    /// The first prize of a four-player table is up to three stakes (at no commission) and must fit the game's
    /// 32-bit coin balance, so a stake is at most a third of it.
    /// </summary>
    public const int MaxStake = int.MaxValue / 3;

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/stakes", async (HttpContext context, KavarixDbContext db) =>
        {
            // The order matters: Render numbers the fields by position in this list, and Save
            // takes that number as the TableIndex.
            var stakes = await db.Stakes.AsNoTracking().OrderBy(s => s.TableIndex).Select(s => s.Coins).ToListAsync(context.RequestAborted);
            // SingleAsync throws unless there is exactly one configuration row, so that row must
            // exist before the page is opened.
            var config = await db.OperatorConfig.AsNoTracking().SingleAsync(context.RequestAborted);
            return Render(
                context,
                [.. stakes.Select(c => c.ToString(CultureInfo.InvariantCulture))],
                config.CommissionPercent.ToString(CultureInfo.InvariantCulture),
                new Dictionary<string, string>());
        });
        group.MapPost("/stakes", Save);
    }

    /// <summary>
    /// The index is zero-based while the label counts from one: "stake0" is the field labelled
    /// Table 1. Render and Save both build names here, which keeps inputs, posted values and error
    /// keys matched.
    /// </summary>
    public static string StakeField(int tableIndex) => "stake" + tableIndex.ToString(CultureInfo.InvariantCulture);

    private static async Task<IResult> Save(HttpContext context, KavarixDbContext db, TimeProvider time, ILoggerFactory loggers)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var entered = Enumerable.Range(0, Stake.Count).Select(i => DashboardForms.Field(form, StakeField(i))).ToArray();
        var commissionText = DashboardForms.Field(form, "commission");
        var errors = new Dictionary<string, string>();
        var stakes = new int[Stake.Count];
        // Checks all the stakes instead of stopping at the first error, so every wrong field is
        // marked at once. MaxStake is 715,827,882, and three times that is 2,147,483,646, just
        // within an int. An entry of 715827883 parses and gets the second message; 3000000000 does
        // not fit an int and gets the first.
        for (var i = 0; i < Stake.Count; i++)
        {
            if (!TryParseWhole(entered[i], out stakes[i]) || stakes[i] < 1)
            {
                errors[StakeField(i)] = $"Table {i + 1}: enter a whole number of coins above 0 (at most {MaxStake:N0}).";
            }
            else if (stakes[i] > MaxStake)
            {
                errors[StakeField(i)] = $"Table {i + 1}: at most {MaxStake:N0} coins, so that the first prize of a four-player table (three stakes) fits in a coin balance.";
            }
        }

        if (!TryParseWhole(commissionText, out var commission) || commission > MaxCommission)
        {
            errors["commission"] = $"Enter a whole percentage from 0 to {MaxCommission}.";
        }

        if (errors.Count > 0)
        {
            return Render(context, entered, commissionText, errors, StatusCodes.Status400BadRequest);
        }

        var now = time.GetUtcNow();
        var ct = context.RequestAborted;
        // ExecuteUpdateAsync sends its statement at once instead of waiting for SaveChanges, so
        // the transaction is what makes the stakes and commission change together. An exception or
        // cancellation before the commit disposes it and rolls everything back.
        await using (var transaction = await db.Database.BeginTransactionAsync(ct))
        {
            for (var i = 0; i < Stake.Count; i++)
            {
                // Plain locals for the query expression: a for loop shares one i across its
                // rounds, and a lambda would capture that variable, not its current value. The
                // update changes existing rows only and inserts none.
                var coins = stakes[i];
                var index = i;
                await db.Stakes.Where(s => s.TableIndex == index).ExecuteUpdateAsync(s => s.SetProperty(x => x.Coins, coins), ct);
            }

            await db.OperatorConfig.Where(c => c.Id == OperatorConfig.SingletonId).ExecuteUpdateAsync(
                s => s.SetProperty(c => c.CommissionPercent, commission).SetProperty(c => c.UpdatedAt, now), ct);
            await transaction.CommitAsync(ct);
        }

        loggers.CreateLogger(typeof(StakePages)).LogInformation(
            "Stakes set to {Stakes}, commission {Commission}%, by {User}", string.Join(",", stakes), commission, context.User.Identity?.Name);
        // Redirecting after the POST means that reloading the resulting page repeats a GET and
        // does not submit the form again.
        return Results.Redirect(DashboardPage.Root + "stakes?notice=stakes-saved");
    }

    /// <summary>Plain decimal digits only: no sign, spaces, separators or exponent.</summary>
    private static bool TryParseWhole(string text, out int value)
    {
        // Needed because the && chain may stop before int.TryParse assigns the out parameter. Ten
        // digits is the length of int.MaxValue, but the length test alone is not enough:
        // 2147483648 has ten digits and is refused by TryParse. Empty text fails, and leading
        // zeros pass, so "007" gives 7.
        value = 0;
        return text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Shared by the first display and a rejected save. An empty errors dictionary means no banner
    /// or field marks; Save passes its errors together with status 400.
    /// </summary>
    private static IResult Render(HttpContext context, string[] stakes, string commission, IReadOnlyDictionary<string, string> errors, int statusCode = StatusCodes.Status200OK)
    {
        var fields = Html.Join(stakes.Select((value, i) => Html.Of($"""
            <div>
              <label for="{StakeField(i)}">Table {i + 1}</label>
              <input type="text" inputmode="numeric" id="{StakeField(i)}" name="{StakeField(i)}" value="{value}"{DashboardPage.InvalidClass(errors, StakeField(i))}>
              {DashboardPage.FieldError(errors, StakeField(i))}
            </div>
            """)));
        var content = Html.Of($"""
            {(errors.Count > 0 ? Html.Of($"<div class=\"notice danger\" role=\"alert\">Nothing was saved: correct the marked fields.</div>") : Html.Empty)}
            <form method="post" action="{DashboardPage.Root}stakes">
              {DashboardForms.Token(context)}
              <div class="card">
                <h2>Table stakes <span class="muted">(coins, in table order)</span></h2>
                <div class="fields">{fields}</div>
              </div>
              <div class="card">
                <h2>Payout commission</h2>
                <div class="fields"><div>
                  <label for="commission">Commission (%)</label>
                  <input type="text" inputmode="numeric" id="commission" name="commission" value="{commission}"{DashboardPage.InvalidClass(errors, "commission")}>
                  {DashboardPage.FieldError(errors, "commission")}
                </div></div>
                <div class="actions"><button type="submit">Save stakes and commission</button></div>
              </div>
            </form>
            """);
        return DashboardPage.Render(context, "stakes", "Stakes & commission", content, statusCode);
    }
}
