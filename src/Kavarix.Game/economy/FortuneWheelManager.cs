/*
 * Runs each spin as a request first and an animation second. Refresh fetches the wheel's state and
 * Apply stores it, which unlocks the button; a click then goes through TurnWheel to Start,
 * EveryFrame turns the circle, and FinishSpin settles the reward. The flags _known, _asking and
 * _isStarted keep the button from starting a second spin while one is requested or running. Two
 * coin figures move in step: the player's record, written through CoinRequests, and the wheel's
 * own counter, which CountUp animates.
 */
using System.Collections;
using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The fortune wheel screen. The server decides every spin (the free interval on its clock, the sector by its draw)
/// and credits it before it answers; this screen turns the wheel onto that sector for <see cref="SpinSeconds"/>,
/// counts the coins up and shows the time to the next free spin. Closing the screen mid-spin loses nothing: the
/// balance is already the server's, and the reward is shown at once.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    public const string NotificationId = "1";
    public const float SpinSeconds = 4f;
    public const float FullTurns = 1800;

    /// <summary>
    /// Starting value until the server's state arrives; Apply then overwrites it with the server's
    /// cost.
    /// </summary>
    public int TurnCost = 40;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;
    public FortuneWheelSector[] Sectors = [];

    /// <summary>
    /// The widgets from here to FreeTurnButton are used without null checks, some of them already
    /// in Created, so they must be assigned before that runs.
    /// </summary>
    public GameObject Circle = null!;
    public GameObject FreeTurnIndicator = null!;
    public GameObject TimeToFreeTurnIndicator = null!;
    public GameObject NextTurnTimerWrapper = null!;
    public TextGraphic NextFreeTurnTimerText = null!;
    public TextGraphic DeltaCoinsText = null!;
    public TextGraphic CurrentCoinsText = null!;
    public TextGraphic PaidTurnLabel = null!;
    public Button PaidTurnButton = null!;
    public Button FreeTurnButton = null!;

    /// <summary>The dialog the screen lives in; the wheel asks the server each time it opens (<see cref="Refresh"/>).</summary>
    public MenuDialog? screen;

    private bool _isStarted;
    private float _startAngle;
    private float _finalAngle;
    private float _currentLerpRotationTime;
    private int _finalSector;
    /// <summary>
    /// Reward already credited by the server but held back from the displayed balance until
    /// FinishSpin, so the result is not given away while the wheel turns.
    /// </summary>
    private int _pendingReward;
    /// <summary>
    /// The wheel's own counter, kept apart from the player's record: CountUp runs the label from
    /// _previousCoinsAmount to this figure.
    /// </summary>
    private int _currentCoinsAmount;
    private int _previousCoinsAmount;
    /// <summary>
    /// Due time on the UnscaledTime clock. Infinity means no answer yet; _known keeps UpdateTimer
    /// from turning it into a TimeSpan, which would overflow.
    /// </summary>
    private double _nextFreeTurnTime = double.PositiveInfinity;
    private bool _isFreeTurnAvailable;
    /// <summary>
    /// Set while a state or spin request is out, and cleared first in both callbacks so that a
    /// failed answer cannot leave the button locked.
    /// </summary>
    private bool _asking;
    /// <summary>
    /// Turns true with the first good state and stays true, so a later failed Refresh leaves the
    /// previous sectors, cost and countdown in use.
    /// </summary>
    private bool _known;
    private Routine? counter;
    private Routine? hideDelta;

    public bool IsSpinning => _isStarted;

    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;

    public float Angle => Circle.Rotation;

    private GameManager Session => GameManager.Instance;

    /// <summary>Stop angle of sector <paramref name="index"/> of <paramref name="count"/>: (360 / n) * (i + 1), 360 / n in whole degrees.</summary>
    public static int StopAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The eased share of the turn after <paramref name="u"/> of the spin (0..1): 6u⁵ − 15u⁴ + 10u³.</summary>
    public static float Ease(float u) => u * u * u * ((u * ((6 * u) - 15)) + 10);

    /// <summary>Time left as "{0:00}:{1:00}:{2:00}", hours counted in full (a day and a half is 36 hours).</summary>
    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);

    /// <summary>The spin button: free when due, else paid when the balance covers the cost.</summary>
    public void TurnWheelButtonClick()
    {
        if (_isStarted || _asking || !_known)
        {
            return;
        }

        if (_isFreeTurnAvailable)
        {
            TurnWheelForFree();
        }
        else if (IsPaidTurnEnabled && Session.myPlayerData.GetCoins() >= TurnCost)
        {
            TurnWheelForCoins();
        }
    }

    /// <summary>
    /// The busy and balance checks sit in TurnWheelButtonClick; calling this or TurnWheelForCoins
    /// directly sends the request without them.
    /// </summary>
    public void TurnWheelForFree() => TurnWheel(true);

    public void TurnWheelForCoins() => TurnWheel(false);

    /// <summary>Shows a reward on the wheel's counter (the server credited it already).</summary>
    public void RewardCoins(int awardCoins)
    {
        // The old figure must be saved before the reward is added, because CountUp takes it as its
        // starting point.
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount += awardCoins;
        ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        CountCoins();
    }

    /// <summary>
    /// Removes the stored time alone; the running countdown comes from the server's answer and is
    /// not affected.
    /// </summary>
    public void ResetTimer() => Loop.Preferences.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    public static void EnableButton(Button button)
    {
        button.Interactable = true;
        button.GameObject.Opacity = 1f;
    }

    public static void DisableButton(Button button)
    {
        button.Interactable = false;
        button.GameObject.Opacity = 0.5f;
    }

    public void ShowFreeTurnButton()
    {
        FreeTurnButton.GameObject.SetActive(true);
        PaidTurnButton.GameObject.SetActive(false);
    }

    public void ShowPaidTurnButton()
    {
        PaidTurnButton.GameObject.SetActive(true);
        FreeTurnButton.GameObject.SetActive(false);
    }

    public void EnableFreeTurnButton() => EnableButton(FreeTurnButton);

    public void DisableFreeTurnButton() => DisableButton(FreeTurnButton);

    public void EnablePaidTurnButton() => EnableButton(PaidTurnButton);

    public void DisablePaidTurnButton() => DisableButton(PaidTurnButton);

    protected override void Created()
    {
        Loop.Log.LogInformation("Fortune wheel awake");
        DeltaCoinsText.GameObject.SetActive(false);
        NextTurnTimerWrapper.SetActive(IsFreeTurnEnabled);
        ShowSectors();
    }

    protected override void Shown() => DeltaCoinsText.GameObject.SetActive(false);

    protected override void Hidden() => FinishSpin();

    protected override void Destroyed() => FinishSpin();

    protected override void EveryFrame()
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled && _known)
        {
            UpdateTimer();
        }

        if (!_isStarted)
        {
            return;
        }

        _currentLerpRotationTime += Loop.Clock.DeltaTime;
        // Either the time is up or the circle already stands on its target; FinishSpin then sets
        // the exact angle, so a long last frame cannot overshoot.
        if (_currentLerpRotationTime >= SpinSeconds || Circle.Rotation == _finalAngle)
        {
            FinishSpin();
            return;
        }

        // From 0 to 1935 degrees, two of the four seconds give Ease(0.5) = 0.5 and an angle of
        // 967.5; the turn starts and ends slowly.
        Circle.Rotation = _startAngle + ((_finalAngle - _startAngle) * Ease(_currentLerpRotationTime / SpinSeconds));
    }

    /// <summary>Asks the server for the wheel's state: sectors, cost, balance and the time to the next free spin.</summary>
    public void Refresh()
    {
        // Shows the balance from the local record at once, and both figures are made equal so no
        // count-up is pending while the server is asked.
        _previousCoinsAmount = _currentCoinsAmount = Session.myPlayerData.GetCoins();
        ShowCoins(_currentCoinsAmount);
        _asking = true;
        BackendCalls.Run(Session, b => b.GetWheelAsync(), state =>
        {
            _asking = false;
            if (GameObject.IsDestroyed)
            {
                return;
            }

            if (!state.Ok)
            {
                Loop.Log.LogInformation("Wheel state failed: {Code}", state.Error?.Code);
                return;
            }

            Apply(state.Value!);
        });
    }

    private void Apply(WheelState state)
    {
        TurnCost = state.Cost;
        PaidTurnLabel.Text = "SPIN FOR " + UpdateCoinsFrameValue.Format(state.Cost);
        // During a spin the sectors and balance stay as they are: the stop angle was computed from
        // the current sectors, and the server's balance already contains the reward FinishSpin is
        // still to add.
        if (!_isStarted)
        {
            // The new list is built completely before it replaces Sectors, so the lambda still
            // reads the old labels. They are carried over by position; a sector beyond the old
            // count gets no label.
            Sectors = [.. state.Sectors.Select((s, i) => new FortuneWheelSector
            {
                ValueTextObject = i < Sectors.Length ? Sectors[i].ValueTextObject : null,
                RewardValue = s.Reward.ToString(CultureInfo.InvariantCulture),
                Probability = s.Weight,
                Reward = s.Reward,
            })];
            ShowSectors();
            CoinRequests.ShowServerBalance(Session, state.Coins);
            _previousCoinsAmount = _currentCoinsAmount = state.Coins;
            ShowCoins(_currentCoinsAmount);
        }

        _known = true;
        SetNextFreeTime(state.TimeToFree, state.FreeInterval);
    }

    /// <summary>Counts the next free spin from the server's time left and reminds the player then.</summary>
    private void SetNextFreeTime(TimeSpan timeToFree, TimeSpan interval)
    {
        Loop.Log.LogInformation("Next free turn");
        // The remaining time is tied to UnscaledTime, so the countdown does not depend on the
        // device's date and time.
        _nextFreeTurnTime = Loop.Clock.UnscaledTime + timeToFree.TotalSeconds;
        _isFreeTurnAvailable = timeToFree <= TimeSpan.Zero;
        // Works back to the last free spin: with a 24 hour interval and 20 hours left, it was 4
        // hours ago.
        var lastFree = Loop.Clock.LocalNow + timeToFree - interval;
        Loop.Preferences.SetString(LAST_FREE_TURN_TIME_NAME, lastFree.Ticks.ToString(CultureInfo.InvariantCulture));
        Loop.Preferences.Save();

        var notifications = Loop.Platform.Notifications;
        // Cancelled before the setting is checked, so an earlier reminder also goes away when
        // notifications are off or the spin is already due.
        notifications.Cancel(NotificationId);
        // A nonzero value means reminders are switched off; a missing key reads as 0 and leaves
        // them on.
        if (Loop.Preferences.GetInt(StaticStrings.NotificationsKey, 0) != 0)
        {
            Loop.Log.LogInformation("Notification disabled");
            return;
        }

        if (!_isFreeTurnAvailable)
        {
            Loop.Log.LogInformation("Start notification");
            notifications.Schedule(NotificationId, StaticStrings.notificationTitle, StaticStrings.notificationMessage, timeToFree);
        }
    }

    private void ShowTurnButtons()
    {
        // Runs every frame, so code that changes the flags or the balance need not update the
        // buttons itself.
        var busy = _isStarted || _asking || !_known;
        // With paid spins disabled the free button stays visible but greyed out until a free spin
        // is due.
        if (_isFreeTurnAvailable || !IsPaidTurnEnabled)
        {
            ShowFreeTurnButton();
            if (_isFreeTurnAvailable && !busy)
            {
                EnableFreeTurnButton();
            }
            else
            {
                DisableFreeTurnButton();
            }
        }
        else
        {
            ShowPaidTurnButton();
            if (busy || Session.myPlayerData.GetCoins() < TurnCost)
            {
                DisablePaidTurnButton();
            }
            else
            {
                EnablePaidTurnButton();
            }
        }
    }

    private void UpdateTimer()
    {
        if (_isFreeTurnAvailable)
        {
            return;
        }

        // Due at 100 and now 39.5 leaves 60.5 seconds, which is rounded up to 61 and shown as
        // 00:01:01.
        var left = _nextFreeTurnTime - Loop.Clock.UnscaledTime;
        if (left > 0)
        {
            FreeTurnIndicator.SetActive(false);
            TimeToFreeTurnIndicator.SetActive(true);
            // Rounded up, so the last second shows 00:00:01 until it is over.
            NextFreeTurnTimerText.Text = Countdown(TimeSpan.FromSeconds(Math.Ceiling(left)));
            return;
        }

        FreeTurnIndicator.SetActive(true);
        TimeToFreeTurnIndicator.SetActive(false);
        NextFreeTurnTimerText.Text = "Ready!";
        // Set locally when the countdown ends, without asking again; the server still decides when
        // the spin is requested, and a refusal leads to Refresh.
        _isFreeTurnAvailable = true;
    }

    private void TurnWheel(bool isFree)
    {
        Loop.Log.LogInformation("turn wheel");
        _asking = true;
        BackendCalls.Run(Session, b => b.SpinWheelAsync(!isFree), spin =>
        {
            _asking = false;
            if (GameObject.IsDestroyed)
            {
                return;
            }

            if (!spin.Ok)
            {
                Loop.Log.LogInformation("Wheel spin refused: {Code}", spin.Error?.Code);
                if (spin.Error?.Code == "not_enough_coins")
                {
                    Loop.Platform.Notifications.Toast("You don't have enough coins");
                }

                // Any refusal means the local picture may be out of date, so cost, balance and
                // free time are fetched again.
                Refresh();
                return;
            }

            Start(spin.Value!, isFree);
        });
    }

    private void Start(WheelSpin spin, bool isFree)
    {
        _currentLerpRotationTime = 0;
        // Keeps the sector inside the known list; the inner Max gives an upper bound of 0 for an
        // empty list, where Clamp would otherwise throw.
        _finalSector = Math.Clamp(spin.Sector, 0, Math.Max(Sectors.Length - 1, 0));
        // Drops the full turns of the last spin, so 1935 becomes 135 and the next spin does not
        // start from an ever larger angle.
        _startAngle = Circle.Rotation % 360;
        // Sector 2 of 8 stops at 45 × 3 = 135, plus five full turns = 1935. The Max avoids
        // dividing by zero when there are no sectors.
        _finalAngle = StopAngle(_finalSector, Math.Max(Sectors.Length, 1)) + FullTurns;
        _pendingReward = spin.Reward;
        _isStarted = true;
        // The server has charged the cost and credited the reward; the reward shows when the wheel stops.
        CoinRequests.ShowServerBalance(Session, spin.Coins - spin.Reward);
        _previousCoinsAmount = _currentCoinsAmount;
        if (isFree)
        {
            // Passing the time left as the interval too makes the stored last free spin equal to
            // the present moment.
            SetNextFreeTime(spin.TimeToFree, spin.TimeToFree);
            _isFreeTurnAvailable = false;
        }
        else
        {
            // With 100 coins, a cost of 40 and a reward of 50, the server answers 110; the record
            // shows 60 during the spin, and the counter runs from 100 to 60.
            _currentCoinsAmount -= spin.Cost;
            ShowDelta("-" + spin.Cost.ToString(CultureInfo.InvariantCulture));
            CountCoins();
        }
    }

    /// <summary>Ends a running spin on its sector and shows its reward; the server has credited it already.</summary>
    private void FinishSpin()
    {
        // Reached from EveryFrame, Hidden and Destroyed; this check and the flag cleared below let
        // the reward be added once per spin.
        if (!_isStarted)
        {
            return;
        }

        _currentLerpRotationTime = SpinSeconds;
        _isStarted = false;
        Circle.Rotation = _finalAngle;
        _startAngle = _finalAngle % 360;
        // Adds to the current record instead of storing the spin's answer, so coins that
        // CoinsPoller added during the spin are kept.
        CoinRequests.ShowServerBalance(Session, Session.myPlayerData.GetCoins() + _pendingReward);
        var reward = _pendingReward;
        _pendingReward = 0;
        // The count-up and delta text need a visible screen; otherwise the record alone is
        // updated, and Refresh later brings the counter into line.
        if (!GameObject.IsDestroyed && GameObject.ActiveInHierarchy)
        {
            RewardCoins(reward);
        }
    }

    private void ShowSectors()
    {
        foreach (var sector in Sectors)
        {
            if (sector.ValueTextObject is { } label)
            {
                label.Text = sector.RewardValue;
            }
        }
    }

    private void ShowDelta(string text)
    {
        DeltaCoinsText.Text = text;
        DeltaCoinsText.GameObject.SetActive(true);
        // Stops the earlier hide, which would otherwise remove the new text before its full second
        // is over.
        hideDelta?.Stop();
        hideDelta = Loop.Routines.Start(HideDeltaLater(), this);
    }

    private IEnumerator HideDeltaLater()
    {
        yield return Wait.Seconds(1);
        DeltaCoinsText.GameObject.SetActive(false);
    }

    private void CountCoins()
    {
        // Two counts running together would write different figures to the same label.
        counter?.Stop();
        counter = Loop.Routines.Start(CountUp(), this);
    }

    private IEnumerator CountUp()
    {
        var from = _previousCoinsAmount;
        var to = _currentCoinsAmount;
        for (var elapsed = 0f; elapsed < 0.5f; elapsed += Loop.Clock.DeltaTime)
        {
            // Twice the elapsed time runs from 0 to 1 over half a second: from 100 to 60, 0.25
            // seconds shows 80.
            ShowCoins((int)Math.Floor(from + ((to - from) * (2 * elapsed))));
            yield return null;
        }

        // The last frame rarely lands on exactly half a second, so the final figure is written
        // explicitly.
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCoins(_currentCoinsAmount);
    }

    private void ShowCoins(int coins) => CurrentCoinsText.Text = UpdateCoinsFrameValue.Format(coins);
}
