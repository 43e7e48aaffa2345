using Kavarix.Server.Realtime;
using Kavarix.Server.Storage;
using Kavarix.Tests.Shared;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Game.Tests.Online;

/// <summary>The matches the server's referee kept, as the tests read them.</summary>
public static class KeptMatches
{
    /// <summary>The newest kept match of a room; the room keeps it as the match ends, a moment after the devices may have seen the end.</summary>
    public static async Task<RefereedMatch> OfRoomAsync(KavarixServer server, string room)
    {
        var archive = server.Services.GetRequiredService<MatchArchive>();
        for (var attempt = 0; attempt < 2000; attempt++)
        {
            if (await archive.LatestOfRoomAsync(room) is { } match)
            {
                return match;
            }

            await Task.Delay(5);
        }

        Assert.Fail("the server kept no match of room " + room);
        return null!;
    }

    /// <summary>The kept match's record, read like a device's.</summary>
    public static Kavarix.Rules.Record.MatchRecordFile Record(RefereedMatch match)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, match.Record);
            return Kavarix.Rules.Record.MatchRecordReader.Read(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
