/*
 * Repeats the 540 by 960 defaults that RaylibHostOptions sets itself.
 */
namespace Kavarix.Engine.Raylib;

internal static class RaylibInfo
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
}
