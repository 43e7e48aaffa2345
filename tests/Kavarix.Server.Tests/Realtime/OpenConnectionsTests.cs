/*
 * Checks which connections OpenConnections aborts when a player's sessions are ended at a given
 * version. Open registers a fake connection that carries a player and a session version, and the
 * fake only remembers whether Abort was called. The test opens connections before and after the
 * call to End and reads that flag on each.
 */
using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;
using Kavarix.Server.Identity;
using Kavarix.Server.Realtime;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>Ending a player's sessions closes exactly his connections of older versions, also one that opens just after.</summary>
public sealed class OpenConnectionsTests
{
    [Fact]
    public void Ending_closes_his_older_connections_and_those_that_open_after_with_an_older_token()
    {
        var connections = new OpenConnections(new FakeTimeProvider());
        var first = Open(connections, "alice", 0);
        var second = Open(connections, "alice", 0);
        var newer = Open(connections, "alice", 1);
        var other = Open(connections, "bob", 0);
        // Closed before the end of sessions, so it must no longer be registered and Abort must not
        // reach it.
        var closed = Open(connections, "alice", 0);
        connections.Closed(closed);

        // Versions below 1 are ended: alice's 0 is aborted, her 1 stays.
        connections.End("alice", 1);

        Assert.True(first.Aborted);
        Assert.True(second.Aborted);
        Assert.False(newer.Aborted);
        Assert.False(other.Aborted);
        Assert.False(closed.Aborted);

        // Its token was checked before the news came.
        Assert.True(Open(connections, "alice", 0).Aborted);
        // A version equal to the ended one is still good, and the end of alice's sessions does not
        // touch bob.
        Assert.False(Open(connections, "alice", 1).Aborted);
        Assert.False(Open(connections, "bob", 0).Aborted);
    }

    /// <summary>
    /// The context can come back already aborted, when Opened finds that its version has been
    /// ended.
    /// </summary>
    private static FakeContext Open(OpenConnections connections, string player, int version)
    {
        var context = new FakeContext(player, version);
        connections.Opened(context);
        return context;
    }

    private sealed class FakeContext(string player, int version) : HubCallerContext
    {
        public bool Aborted { get; private set; }

        public override string ConnectionId { get; } = Guid.NewGuid().ToString("N");

        public override string? UserIdentifier => player;

        /// <summary>
        /// Player and version are given as claims, as in a real token; the version is written as an
        /// invariant number string.
        /// </summary>
        public override ClaimsPrincipal? User { get; } = new(new ClaimsIdentity(
            [new Claim(JwtRegisteredClaimNames.Sub, player), new Claim(TokenService.SessionVersionClaim, version.ToString(System.Globalization.CultureInfo.InvariantCulture))], "test"));

        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        /// <summary>
        /// This token is never cancelled, even after Abort, so Aborted is the only trace of an
        /// abort here.
        /// </summary>
        public override CancellationToken ConnectionAborted => CancellationToken.None;

        public override void Abort() => Aborted = true;
    }
}
