namespace Kavarix.Engine.Platform;

/// <summary>A seam that needs the main loop once a frame (reminders falling due); the loop calls it after posted callbacks.</summary>
public interface IPlatformFrame
{
    void OnFrame(GameLoop loop);
}
