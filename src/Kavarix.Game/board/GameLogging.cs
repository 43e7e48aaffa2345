using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Board;

/// <summary>Writes the game's fixed debug lines as they are, without templates.</summary>
public static class GameLogging
{
    public static void Line(this ILogger log, string text) => log.LogInformation("{Line}", text);
}
