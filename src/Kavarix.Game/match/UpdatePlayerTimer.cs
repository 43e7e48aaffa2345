using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>A seat's turn ring: drains while shown, warns in the last quarter, and ends the local player's turn at zero.</summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    public float playerTime = 20f;
    public GameObject timerObject = null!;
    public ShapeGraphic timer = null!;
    public bool timeSoundsStarted;
    public Sound?[] audioSources = [];
    public GameObject GUIController = null!;
    public bool myTimer;
    public bool paused;

    private double nextTick;

    // The warning is ticking now; it stops when the ring is refilled, but stays spent for the countdown.
    private bool ticking;

    protected override void Created() => TakeRing();

    protected override void Shown() => TakeRing();

    protected override void Hidden()
    {
        if (timer is not null)
        {
            timer.FillAmount = 1;
            timer.Color = Palette.Success;
        }

        paused = false;
        timeSoundsStarted = false;
        ticking = false;
    }

    public void Pause()
    {
        // The warning only ticks while the ring runs.
        paused = true;
    }

    /// <summary>Runs on with <paramref name="fraction"/> of the turn time left (a turn already under way when the match was rebuilt).</summary>
    public void Resume(float fraction)
    {
        paused = false;
        ticking = false;
        timer.FillAmount = Math.Clamp(fraction, 0f, 1f);
    }

    /// <summary>Refills the ring; the low-time warning stays spent until the ring is hidden, so it sounds once a turn.</summary>
    public void restartTimer()
    {
        paused = false;
        timer.FillAmount = 1;
        ticking = false;
    }

    protected override void EveryFrame()
    {
        if (paused || timer is null)
        {
            return;
        }

        var session = GameManager.Instance;
        playerTime = session.playerTime;
        timer.FillAmount = Math.Clamp(timer.FillAmount - (float)(Loop.Clock.DeltaTime / playerTime), 0f, 1f);
        timer.Color = timer.FillAmount < 0.25f ? Palette.Danger : timer.FillAmount < 0.5f ? Palette.Warning : Palette.Success;
        if (timer.FillAmount < 0.25f && !timeSoundsStarted)
        {
            timeSoundsStarted = true;
            ticking = true;
            nextTick = Loop.Clock.Time;
        }

        if (ticking && timer.FillAmount > 0 && Loop.Clock.Time >= nextTick)
        {
            // The warning ticks once a second until the ring is refilled, paused or empty.
            if (audioSources.Length > 0 && audioSources[0] is { } tick)
            {
                Loop.Platform.Audio.Play(tick);
            }

            nextTick += 1.0;
        }

        if (timer.FillAmount > 0)
        {
            return;
        }

        Loop.Log.Line("TIME 0");
        timeSoundsStarted = true;
        session.stopTimer = true;
        if (session.offlineMode)
        {
            return;
        }

        // While the connection is being got back, the room hands the turn on if its time runs out there.
        if (myTimer && GUIController.GetRequiredBehaviour<GameGUIController>() is { Reconnecting: false } gui)
        {
            Loop.Log.Line("Timer call finish turn");
            gui.RaiseTimeout();
            gui.SendFinishTurn();
        }
    }

    private void TakeRing() => timer ??= (timerObject ?? GameObject).GetBehaviour<ShapeGraphic>()!;
}
