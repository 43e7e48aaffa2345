using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Chat;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Online;

public sealed class OnlineChatTests(FastClockServer server) : IClassFixture<FastClockServer>
{
    private static string NewId(string name) => name + Guid.NewGuid().ToString("N")[..8];

    // Two devices of one match on the real server: what the second forges changes no bubble on the first, what
    // each sends from its panel shows in its own seat's bubble on the other.
    [Fact]
    public async Task A_phrase_sent_from_one_device_shows_in_its_bubble_on_the_other_and_a_forged_one_shows_nowhere()
    {
        await using var first = new OnlineDevice(server, NewId("first"));
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        await OnlineTable.MeetAsync(first, second, MyGameMode.Classic, MyGameType.TwoPlayer, 404, () => both.All(d => d.InGame && d.Match!.playerObjects.Count == 2), "both seated in the match");

        // The second device claims the first's seat, sends free text and a negative picture, then a phrase of its own.
        second.Do(_ =>
        {
            second.Realtime.RaiseEvent(EnumPhoton.SendChatMessage, EventContent.FromText("2;" + first.PlayerId));
            second.Realtime.RaiseEvent(EnumPhoton.SendChatMessage, EventContent.FromText("You lose;" + second.PlayerId));
            second.Realtime.RaiseEvent(EnumPhoton.SendChatEmojiMessage, EventContent.FromText("-1;" + second.PlayerId));
        });
        Send(second, StaticStrings.chatMessages[8]);
        await OnlineTable.RunAsync(both, () => Shown(first, second.PlayerId) is not null, "the second's phrase on the first", hold: _ => true);

        Assert.Equal(StaticStrings.chatMessages[8], Shown(first, second.PlayerId));
        Assert.Null(Shown(first, first.PlayerId));
        Assert.Contains("Received message 2 from " + first.PlayerId, first.Log);
        Assert.Contains("Received message You lose from " + second.PlayerId, first.Log);

        Send(first, StaticStrings.chatMessages[15]);
        await OnlineTable.RunAsync(both, () => Shown(second, first.PlayerId) is not null, "the first's phrase on the second", hold: _ => true);
        Assert.Equal(StaticStrings.chatMessages[15], Shown(second, first.PlayerId));
        Assert.Equal(StaticStrings.chatMessages[15], Shown(first, first.PlayerId));
        Assert.All(both, d => Assert.Equal(0, d.Errors));
    }

    // Opens the device's chat panel and presses the phrase's button.
    private static void Send(OnlineDevice device, string phrase) => device.Do(_ =>
    {
        var match = device.Match!;
        match.ShowHideChatWindow();
        device.Frame(0);
        var chat = match.Loop.FindIncludingInactive("Chat")!.GetRequiredBehaviour<ChatWindowController>();
        chat.gridView.Content.GetBehavioursInChildren<Button>()
            .First(b => b.GameObject.GetBehavioursInChildren<TextGraphic>().Single().Text == phrase)
            .Click();
    });

    // The phrase the bubble of the player's seat shows on the device, if it shows one.
    private static string? Shown(OnlineDevice device, string playerId)
    {
        var match = device.Match!;
        var seat = match.playerObjects[match.GetPlayerPosition(playerId)];
        return seat.ChatBubble is { ActiveSelf: true } && seat.ChatBubbleText is { ActiveSelf: true } text
            ? text.GetBehaviour<TextGraphic>()!.Text
            : null;
    }
}
