using Kavarix.Services.Social;

namespace Kavarix.Server.Tests.Social;

/// <summary>Access tokens of the sandbox social network for tests that need a signed-in social user.</summary>
public static class SandboxSignIn
{
    /// <summary>A whole sign-in as a new sandbox user through the desktop client; answers the access token.</summary>
    public static async Task<string> NewUserAsync(TestServer server, string name)
    {
        var opened = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new DesktopSocialNetworkClient(server.Http, SocialNetworkEndpoints.Sandbox(server.BaseAddress), opened.SetResult);
        var signIn = client.SignInAsync(SocialGraphQueries.ReadPermissions);
        using var page = new SandboxSignInPage();
        await page.ReturnAsync(await page.SubmitAsync(await opened.Task.WaitAsync(TimeSpan.FromMinutes(1)), name));
        var token = await signIn;
        Assert.True(token.Ok, token.Error?.Code);
        return token.Value!;
    }
}
