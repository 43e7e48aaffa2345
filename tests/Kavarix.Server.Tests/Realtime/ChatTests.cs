using Kavarix.Services.Chat;

namespace Kavarix.Server.Tests.Realtime;

public sealed class ChatTests(ServerHost server) : IClassFixture<ServerHost>
{
    [Fact]
    public async Task Private_messages_carry_the_sender_the_server_authenticated()
    {
        await using var alice = await ChatPlayer.ConnectAsync(server, Rooms.Unique("alice"));
        await using var bob = await ChatPlayer.ConnectAsync(server, Rooms.Unique("bob"));
        await bob.Do(c => c.Subscribe(["invitationsChannel"]));
        await bob.Until(() => bob.Log.Contains("Subscribed:invitationsChannel=True"), "subscribed");

        await alice.Do(c => c.SendPrivateMessage(bob.UserId, "INVITE_TO_PLAY_PRIVATE;Mallory;500;12345678"));
        await bob.Until(() => bob.Log.Any(l => l.StartsWith("Private:", StringComparison.Ordinal)), "the message");
        Assert.Equal("Private:" + alice.UserId + ":INVITE_TO_PLAY_PRIVATE;Mallory;500;12345678", bob.Log.Single(l => l.StartsWith("Private:", StringComparison.Ordinal)));

        // Bob answers only after the invitation reached him, and alice's connection gets its messages in order:
        // once his answer is at alice, a copy of her own message would have come before it.
        await bob.Do(c => c.SendPrivateMessage(alice.UserId, "received"));
        await alice.Until(() => alice.Log.Any(l => l.StartsWith("Private:", StringComparison.Ordinal)), "bob's answer");
        Assert.Equal(["Private:" + bob.UserId + ":received"], alice.Log.Where(l => l.StartsWith("Private:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_watched_friend_is_reported_online_and_then_offline()
    {
        await using var watcher = await ChatPlayer.ConnectAsync(server, Rooms.Unique("watcher"));
        var friendId = Rooms.Unique("friend");
        var absent = Rooms.Unique("absent");
        await watcher.Do(c => c.AddFriends([friendId, absent]));
        await watcher.Until(() => watcher.Log.Contains("Status:" + absent + ":0"), "absent friend offline");

        var friend = await ChatPlayer.ConnectAsync(server, friendId);
        await friend.Do(c => c.SetOnlineStatus(ChatUserStatus.Online));
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":2"), "friend online");
        await friend.DisposeAsync();
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":0"), "friend offline");

        await watcher.Do(c => c.RemoveFriends([friendId]));

        // Calls of one connection are handled in order: once a later message of the watcher has arrived, the
        // removal has been applied, whatever another connection does meanwhile.
        await using (var probe = await ChatPlayer.ConnectAsync(server, Rooms.Unique("probe")))
        {
            await watcher.Do(c => c.SendPrivateMessage(probe.UserId, "after removal"));
            await probe.Until(() => probe.Log.Contains("Private:" + watcher.UserId + ":after removal"), "the watcher's later message");
        }

        var again = await ChatPlayer.ConnectAsync(server, friendId);
        await using var _ = again;
        await watcher.Do(c => c.SendPrivateMessage(friendId, "ping"));
        await again.Until(() => again.Log.Contains("Private:" + watcher.UserId + ":ping"), "a later message");
        Assert.Equal(1, watcher.Log.Count(l => l == "Status:" + friendId + ":2"));
    }

    [Fact]
    public async Task An_oversized_message_is_refused_to_its_sender_only()
    {
        await using var alice = await ChatPlayer.ConnectAsync(server, Rooms.Unique("alice"));
        await using var bob = await ChatPlayer.ConnectAsync(server, Rooms.Unique("bob"));
        var sent = await alice.Loop.Run(() => alice.Client.SendPrivateMessage(bob.UserId, new string('x', ChatLimits.MaxMessageLength + 1)));
        Assert.False(sent);
        await alice.Do(c => c.SendPrivateMessage(bob.UserId, "fine"));
        await bob.Until(() => bob.Log.Contains("Private:" + alice.UserId + ":fine"), "the message within the limit");
        Assert.Single(bob.Log, l => l.StartsWith("Private:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_chat_connection_with_another_users_token_is_refused()
    {
        await using var mallory = await ChatPlayer.ConnectAsync(server, Rooms.Unique("victim"), server.Tokens.IssueRealtimeToken(Rooms.Unique("mallory")));
        await mallory.Until(() => mallory.Log.Contains("Disconnected:InvalidAuthentication"), "refused");
        Assert.False(mallory.Client.CanChat);
    }
}
