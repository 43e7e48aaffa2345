using Kavarix.Services.Realtime;
using Orleans.Utilities;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// The lobby's room list and the random join over it. Not reentrant: one seeker at a time is placed, and
/// the room itself refuses a join that would overfill it, so two seekers never overfill a room.
/// Rooms report to the lobby one way only, so the lobby may wait on a room but a room never waits on the lobby.
/// </summary>
public sealed class LobbyGrain(ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    private static readonly TimeSpan PublishPeriod = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, RoomSummary> rooms = new(StringComparer.Ordinal);

    // Rooms a random join may pick, oldest first, so rooms fill before new ones are opened.
    private readonly Dictionary<string, RoomSummary> joinable = new(StringComparer.Ordinal);
    private readonly ObserverManager<ILobbyObserver> observers = new(TimeSpan.FromMinutes(2), logger);
    private bool dirty;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(PublishAsync, new GrainTimerCreationOptions(PublishPeriod, PublishPeriod) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(RoomSummary room)
    {
        rooms.TryGetValue(room.Name, out var known);
        rooms[room.Name] = room;
        if (room.Joinable)
        {
            joinable[room.Name] = room;
        }
        else
        {
            joinable.Remove(room.Name);
        }

        dirty |= room.IsVisible || known is { IsVisible: true };
        return Task.CompletedTask;
    }

    public Task Remove(string name, int roomId)
    {
        if (rooms.TryGetValue(name, out var known) && known.RoomId == roomId)
        {
            rooms.Remove(name);
            joinable.Remove(name);
            dirty |= known.IsVisible;
        }

        return Task.CompletedTask;
    }

    public async Task<JoinOutcome> JoinRandom(GrainProperty[] expected, int expectedMaxPlayers, RoomMember member)
    {
        List<string>? stale = null;
        try
        {
            foreach (var room in joinable.Values)
            {
                if (!Matches(room, expected, expectedMaxPlayers))
                {
                    continue;
                }

                var outcome = await GrainFactory.GetGrain<IRoomGrain>(room.Name).Join(member, expected, expectedMaxPlayers);
                if (outcome.Succeeded)
                {
                    // Count the seeker now: the room's own report may come after the next seeker asks.
                    room.PlayerCount++;
                    if (!room.Joinable)
                    {
                        (stale ??= []).Add(room.Name);
                    }

                    dirty |= room.IsVisible;
                    return outcome;
                }

                (stale ??= []).Add(room.Name);
            }
        }
        finally
        {
            foreach (var name in stale ?? [])
            {
                joinable.Remove(name);
            }
        }

        return JoinOutcome.Fail(RealtimeErrorCode.NoMatchFound, "No match found");
    }

    public Task<RoomSummary[]> GetListing() => Task.FromResult(Listing());

    public Task Subscribe(ILobbyObserver observer)
    {
        observers.Subscribe(observer, observer);
        return Task.CompletedTask;
    }

    private static bool Matches(RoomSummary room, GrainProperty[] expected, int expectedMaxPlayers)
    {
        if (expectedMaxPlayers > 0 && room.MaxPlayers != expectedMaxPlayers)
        {
            return false;
        }

        foreach (var want in expected)
        {
            var found = Array.Find(room.Listed, p => p.Name == want.Name);
            if (found is null || !found.SameValue(want))
            {
                return false;
            }
        }

        return true;
    }

    private RoomSummary[] Listing() => rooms.Values.Where(r => r.IsVisible).ToArray();

    private Task PublishAsync(CancellationToken cancellationToken)
    {
        if (!dirty)
        {
            return Task.CompletedTask;
        }

        dirty = false;
        var listing = Listing();
        observers.Notify(o => o.ListingChanged(listing));
        return Task.CompletedTask;
    }
}
