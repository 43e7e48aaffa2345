using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Economy;

/// <summary>
/// A coin label: shows the local player's balance whenever it changes, grouped in thousands with blanks and " INR".
/// Every label of the session shares one <see cref="CoinsPoller"/>.
/// </summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    /// <summary>The balance last shown.</summary>
    public int currentValue;

    public TextGraphic? text;

    private bool shown;

    /// <summary>Thousands grouped with blanks: "0 INR", "5 INR", "12 345 INR", "-1 500 INR".</summary>
    public static string Format(int coins) =>
        coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ') + " INR";

    public void CheckAndUpdateValue()
    {
        var coins = GameManager.Instance.myPlayerData.GetCoins();
        // The first frame writes the label whatever the balance, so a balance of 0 never leaves a placeholder.
        if ((shown && coins == currentValue) || text is null)
        {
            return;
        }

        shown = true;
        currentValue = coins;
        text.Text = Format(coins);
    }

    protected override void FirstFrame()
    {
        text ??= GameObject.GetBehaviour<TextGraphic>();
        CheckAndUpdateValue();
        CoinsPoller.For(GameManager.Instance).Register(this);
    }

    protected override void EveryFrame() => CheckAndUpdateValue();

    protected override void Destroyed() => CoinsPoller.For(GameManager.Instance).Unregister(this);
}
