/*
 * Holds the title as a compile-time constant, inlined where used.
 */
namespace Kavarix.Game.Core;

internal static class GameInfo
{
    public const string Title = "Kavarix";
}
