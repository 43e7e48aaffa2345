using System.Numerics;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Platform;
using Kavarix.Engine.Time;
using Kavarix.Engine.Widgets;
using Microsoft.Extensions.Logging;

namespace Kavarix.Engine.Hosting;

/// <summary>
/// Runs the real loop with the manual clock and no window. Tests and the simulator act on widgets the way a
/// person would (a tap lands on whatever is on top at that spot) and move time by hand.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60;

    public HeadlessHost(PlatformServices? platform = null, ILoggerFactory? loggerFactory = null)
    {
        Time = new ManualTimeSource();
        Recorder = new RecordingPlatform();
        Loop = new GameLoop(Time, platform ?? PlatformServices.Recording(Recorder), loggerFactory);
    }

    public GameLoop Loop { get; }

    public ManualTimeSource Time { get; }

    /// <summary>What the game asked of the platform (when no other platform was given).</summary>
    public RecordingPlatform Recorder { get; }

    /// <summary>Runs one frame after moving time by one 60 Hz frame (or by <paramref name="seconds"/>).</summary>
    public void Frame(double seconds = FrameSeconds)
    {
        Time.Advance(seconds);
        Loop.Tick();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Advances manual time by <paramref name="seconds"/> in 60 Hz frames.</summary>
    public void Seconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-6);
        Frames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var frames = (int)(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    public GameObject Find(string name) =>
        Loop.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>Taps the middle of the named object: press on one frame, release on the next.</summary>
    public void Tap(string name) => TapAt(Center(Find(name)));

    public void Tap(GameObject target) => TapAt(Center(target));

    public void TapAt(Vector2 position)
    {
        Loop.Layout();
        Loop.Input.PointerPosition = position;
        Loop.Input.PointerPresent = true;
        Loop.Input.PointerHeld = true;
        Frame();
        Loop.Input.PointerHeld = false;
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Loop.Layout();
        Loop.Input.PointerPresent = true;
        Loop.Input.PointerPosition = from;
        Loop.Input.PointerHeld = true;
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Loop.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)Math.Max(steps, 1));
            Frame();
        }

        Loop.Input.PointerHeld = false;
        Frame();
    }

    /// <summary>Taps the named field and types into it.</summary>
    public void Type(string fieldName, string text)
    {
        Tap(fieldName);
        Loop.Input.Typed = text;
        Frame();
    }

    public void Press(Key key)
    {
        Loop.Input.Keys.Add(key);
        Frame();
    }

    public void Toggle(string switchName) => Tap(switchName);

    public void Wheel(string name, float steps)
    {
        Loop.Layout();
        Loop.Input.PointerPosition = Center(Find(name));
        Loop.Input.Wheel = steps;
        Frame();
    }

    /// <summary>What the named object shows: its text, a field's display text, a switch's state or a drop-down's choice.</summary>
    public string TextOf(string name)
    {
        var obj = Find(name);
        if (obj.GetBehaviour<TextInput>() is { } field)
        {
            return field.DisplayText;
        }

        if (obj.GetBehaviour<Dropdown>() is { } dropdown)
        {
            return dropdown.SelectedText;
        }

        if (obj.GetBehaviour<Switch>() is { } toggle)
        {
            return toggle.IsOn ? "on" : "off";
        }

        var text = obj.GetBehaviour<TextGraphic>() ?? obj.GetBehavioursInChildren<TextGraphic>().FirstOrDefault();
        return text?.Text ?? throw new InvalidOperationException($"'{name}' shows no text.");
    }

    public bool IsShown(string name) => Loop.Find(name) is not null;

    /// <summary>Where the object's middle is on screen now (lays the tree out first, so a new object has its place).</summary>
    private Vector2 Center(GameObject obj)
    {
        Loop.Layout();
        return Vector2.Transform(obj.LayoutRect.Center, obj.WorldMatrix);
    }
}
