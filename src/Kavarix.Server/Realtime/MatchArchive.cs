using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Realtime;

/// <summary>The refereed matches kept in the database: saved by their rooms, read by the prizes and the dashboard.</summary>
public sealed class MatchArchive(IDbContextFactory<KavarixDbContext> contexts, ILogger<MatchArchive> logger)
{
    /// <summary>Keeps a match; a room keeps each match once, so a second save of the same room changes nothing.</summary>
    public async Task SaveAsync(RefereedMatch match, CancellationToken ct = default)
    {
        try
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            if (await db.RefereedMatches.AnyAsync(m => m.RoomKey == match.RoomKey, ct))
            {
                return;
            }

            db.RefereedMatches.Add(match);
            await db.SaveChangesAsync(ct);
            logger.LogInformation("Match of room {Room} kept: ended {Ended}, {Refused} events refused", match.RoomKey, match.Ended, match.RefusedEvents);
        }
        catch (DbUpdateException e)
        {
            logger.LogWarning(e, "Match of room {Room} could not be kept", match.RoomKey);
        }
    }

    /// <summary>The kept match of a room with its seats, or null when the referee did not follow one there.</summary>
    public async Task<RefereedMatch?> FindAsync(string roomKey, CancellationToken ct = default)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.RefereedMatches.AsNoTracking().Include(m => m.Seats).FirstOrDefaultAsync(m => m.RoomKey == roomKey, ct);
    }

    /// <summary>The newest kept match of room <paramref name="roomName"/> (any instance) with its seats and record, or null.</summary>
    public async Task<RefereedMatch?> LatestOfRoomAsync(string roomName, CancellationToken ct = default)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var prefix = roomName + "#";
        return await db.RefereedMatches.AsNoTracking().Include(m => m.Seats)
            .Where(m => m.RoomKey.StartsWith(prefix))
            .OrderByDescending(m => m.Id)
            .FirstOrDefaultAsync(ct);
    }

    public async Task<string?> LatestRecordAsync(string roomName, CancellationToken ct = default) =>
        (await LatestOfRoomAsync(roomName, ct))?.Record;

    /// <summary>A kept match by its id, with its seats and record.</summary>
    public async Task<RefereedMatch?> GetAsync(long id, CancellationToken ct = default)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.RefereedMatches.AsNoTracking().Include(m => m.Seats).FirstOrDefaultAsync(m => m.Id == id, ct);
    }

    /// <summary>The newest matches a player sat in (without their records), with his seat in each.</summary>
    public async Task<List<(RefereedMatch Match, RefereedSeat Seat)>> ForPlayerAsync(string playerId, int count, CancellationToken ct = default)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var rows = await db.RefereedSeats.AsNoTracking()
            .Where(s => s.PlayerId == playerId)
            .OrderByDescending(s => s.MatchId)
            .Take(count)
            .Join(
                db.RefereedMatches.Select(m => new RefereedMatch
                {
                    Id = m.Id,
                    RoomKey = m.RoomKey,
                    Mode = m.Mode,
                    GameType = m.GameType,
                    Stake = m.Stake,
                    StartedAt = m.StartedAt,
                    SavedAt = m.SavedAt,
                    Ended = m.Ended,
                    RefusedEvents = m.RefusedEvents,
                }),
                s => s.MatchId,
                m => m.Id,
                (s, m) => new { Match = m, Seat = s })
            .ToListAsync(ct);
        return [.. rows.Select(r => (r.Match, r.Seat))];
    }
}
