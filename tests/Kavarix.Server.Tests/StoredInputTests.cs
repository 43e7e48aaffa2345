/*
 * Checks what the server lets into storage, by sending input that must be refused with 400 or kept
 * unchanged and then reading back the database or the answer. An abstract class covers player
 * records, the pay form, sandbox names and avatar addresses, and its derived classes run it on two
 * databases. Two further classes start servers of their own, one for the dashboard's forms and one
 * for a picture host named in the settings. Refused input is paired with a similar acceptable one
 * in several tests, so a server that refused everything would fail them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kavarix.Server.Tests.Dashboard;
using Kavarix.Services.Social;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>
/// SQLite can store a NUL inside text, so here it is the check on the stored rows that would reveal
/// a value let through.
/// </summary>
public sealed class StoredInputOnSqlite(SqliteServerFixture fixture) : StoredInputTests(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>
/// PostgreSQL text cannot hold a NUL, so a value that slipped past the checks would fail on saving
/// here.
/// </summary>
public sealed class StoredInputOnPostgres(PostgresServerFixture fixture) : StoredInputTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>What the server stores is text every database keeps, and avatar addresses lead only to picture hosts.</summary>
public abstract class StoredInputTests(ServerFixture fixture)
{
    /// <summary>
    /// Skips the test when the fixture's database is not available, so a test has to go through
    /// this property and not through the fixture.
    /// </summary>
    private TestServer Server
    {
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    /// <summary>
    /// The escapes become real characters when the server parses the JSON: a NUL, an escape
    /// character, half a surrogate pair, and a NUL in a key instead of a value. The half pair is
    /// not a control character, but it has no valid UTF-8 form.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"data\": {\"PlayerName\": \"Asha\\u0000\"}, \"permission\": \"Public\"}")]
    [InlineData("{\"data\": {\"Chats\": \"\\u001b[31m\"}, \"permission\": \"Public\"}")]
    [InlineData("{\"data\": {\"Emoji\": \"half \\ud83d pair\"}, \"permission\": \"Public\"}")]
    [InlineData("{\"data\": {\"Key\\u0000\": \"1\"}, \"permission\": \"Public\"}")]
    public async Task Record_values_with_control_characters_are_refused_and_nothing_is_stored(string body)
    {
        var player = await Server.NewGuestAsync();
        using var response = await player.Http.PostAsync("api/players/me/data", Json(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        await using var db = await Server.DbAsync();
        // The guest is new, so a row found here would have come from the refused request.
        Assert.False(await db.UserData.AnyAsync(u => u.AccountId == player.Id));
    }

    [SkippableFact]
    public async Task Text_with_emoji_and_other_scripts_is_kept_as_it_is()
    {
        var player = await Server.NewGuestAsync();
        // The emoji is a complete surrogate pair, unlike the half that is refused above, and the
        // apostrophe has to come back as written too.
        using var response = await player.Http.PostAsync("api/players/me/data", Json("{\"data\": {\"PlayerName\": \"आशा 😀 O'Brien\"}, \"permission\": \"Public\"}"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var record = await player.Http.GetFromJsonAsync<JsonElement>($"api/players/{player.Id}/data");
        Assert.Equal("आशा 😀 O'Brien", record.GetProperty("data").GetProperty("PlayerName").GetProperty("value").GetString());
    }

    [SkippableFact]
    public async Task A_pay_button_form_with_a_NUL_in_a_field_is_refused_not_a_server_error()
    {
        var player = await Server.NewGuestAsync();
        var orderId = Guid.NewGuid().ToString();
        var token = await Shop.LinkTokenAsync(player, Kavarix.Services.Backend.LinkTokenPurposes.Order);
        Assert.Equal(200, (await Shop.OpenOrderAsync(player, orderId, "50.00", token)).Status);

        // The NUL also makes the id differ from the order just opened, yet the answer has to be a
        // plain 400. The same token pays right afterwards, so the refused form did not use it up.
        Assert.Equal(400, (await Shop.PayAsync(player.Http, orderId + "\0", token)).Status);
        Assert.Equal(200, (await Shop.PayAsync(player.Http, orderId, token)).Status);
    }

    [SkippableFact]
    public async Task A_sandbox_name_with_a_control_character_is_refused_before_any_account_holds_it()
    {
        var opened = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new DesktopSocialNetworkClient(Server.Http, SocialNetworkEndpoints.Sandbox(Server.BaseAddress), opened.SetResult);
        using var cancel = new CancellationTokenSource();
        // This sign-in is started to obtain a genuine authorize address; nobody completes it, so
        // it needs a token by which it can be ended.
        var abandoned = client.SignInAsync(SocialGraphQueries.ReadPermissions, cancel.Token);
        using var page = new Social.SandboxSignInPage();
        var authorize = await opened.Task.WaitAsync(TimeSpan.FromMinutes(1));
        var fields = await page.OpenAsync(authorize);
        fields["name"] = "Ravi\u0000";
        fields["picture"] = "1";
        fields["action"] = "allow";
        // PostFormAsync is used because SubmitAsync asserts a redirect, and here the status itself
        // is under test.
        using (var refused = await page.PostFormAsync(authorize, fields))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }

        // The refused form sent nothing back to the listener, so the client is still waiting and
        // has to be stopped.
        await cancel.CancelAsync();
        Assert.Equal("cancelled", (await abandoned).Error?.Code);

        // A complete sign-in and login with an emoji in the name shows that the refusal concerns
        // the control character and not unusual names as such.
        var token = await Social.SandboxSignIn.NewUserAsync(Server, "Ravi 😀");
        using var login = await Server.Http.PostAsync("api/auth/social", Json($"{{\"accessToken\": \"{token}\", \"createAccount\": true}}"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
    }

    /// <summary>
    /// The marks {server} and {player} are filled in by the test, since neither value is known
    /// beforehand. Several refused rows resemble accepted ones: http for https, an accepted host
    /// name as the start of a longer one, user info before the host, and a path that climbs out of
    /// the pictures folder. An empty address is accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData("", true)]
    [InlineData("https://graph.facebook.com/10001/picture?type=large", true)]
    [InlineData("https://platform-lookaside.fbsbx.com/platform/profilepic/?asid=10001", true)]
    [InlineData("{server}admin/update-user-coins.php?playfab_id={player}&avl_coins=0", false)]
    [InlineData("{server}sandbox/social/pictures/5.png", true)]
    [InlineData("{server}sandbox/social/pictures/../../admin/update-user-coins.php", false)]
    [InlineData("http://graph.facebook.com/10001/picture", false)]
    [InlineData("https://graph.facebook.com.evil.example/10001/picture", false)]
    [InlineData("https://someone@graph.facebook.com/10001/picture", false)]
    [InlineData("https://evil.example/picture.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/admin/update-user-coins.php", false)]
    public async Task Avatar_addresses_are_accepted_only_on_a_picture_host(string address, bool accepted)
    {
        var player = await Server.NewGuestAsync();
        // Replacing text keeps ../.. in the value as written; building a Uri would resolve those
        // segments before the address was sent.
        var value = address.Replace("{server}", Server.BaseAddress.ToString(), StringComparison.Ordinal).Replace("{player}", player.Id, StringComparison.Ordinal);
        using var response = await player.Http.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["PlayerAvatarUrl"] = value }, permission = "Public" });

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        await using var db = await Server.DbAsync();
        // The row must exist exactly when the address was accepted, and that includes the empty
        // address.
        Assert.Equal(accepted, await db.UserData.AnyAsync(u => u.AccountId == player.Id && u.Key == "PlayerAvatarUrl"));
    }

    /// <summary>
    /// Sends the body as written, so that escapes and half pairs are not altered by a serializer on
    /// the way.
    /// </summary>
    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}

/// <summary>Dashboard forms: only form bodies are read, and no field with control characters is stored.</summary>
public sealed class DashboardFormInputTests
{
    [Fact]
    public async Task A_json_body_or_a_field_with_a_control_character_is_refused_with_400_and_changes_nothing()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        using var game = new HttpClient { BaseAddress = server.BaseAddress };
        await client.SignInAsync();
        // The policy as a game client receives it before the attempts, kept for comparison at the
        // end.
        var before = await game.GetStringAsync("admin/privacy-policy.php?player_id=0123456789ABCDEF");

        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostJsonAsync("dashboard/legal/privacy-policy", "{\"text\": \"replaced\"}", "dashboard/legal")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostJsonAsync("dashboard/login", "{\"user\": \"operator\"}", "dashboard/login")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("dashboard/legal/privacy-policy", [new("text", "Policy\u0000hidden")], "dashboard/legal")).Status);
        // The first field is ordinary; the bell character at the end of the second must be enough
        // to refuse the whole form.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("dashboard/status", [new("status", "1"), new("appVersion", "V0002\u0007")], "dashboard/")).Status);
        // Equal text shows that neither the JSON body nor the form with the NUL replaced the
        // policy.
        Assert.Equal(before, await game.GetStringAsync("admin/privacy-policy.php?player_id=0123456789ABCDEF"));
    }
}

/// <summary>The operator's own picture host, named in the settings, is accepted beside the social network's.</summary>
public sealed class PictureHostSettingTests
{
    [Fact]
    public async Task Addresses_under_the_configured_picture_host_are_accepted_and_nothing_else_on_that_host()
    {
        // The setting includes a path, so it admits one folder and not the whole host:
        // /avatars/asha.png passes, while /admin/x on the same host is refused.
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, ["--Pictures:Hosts:0", "https://pictures.example.com/avatars/"]);
        var player = (await server.NewGuestAsync()).Http;
        using var own = await player.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["PlayerAvatarUrl"] = "https://pictures.example.com/avatars/asha.png" }, permission = "Public" });
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        using var beside = await player.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["PlayerAvatarUrl"] = "https://pictures.example.com/admin/x" }, permission = "Public" });
        Assert.Equal(HttpStatusCode.BadRequest, beside.StatusCode);
    }
}
