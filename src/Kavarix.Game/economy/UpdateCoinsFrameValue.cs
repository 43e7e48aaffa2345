using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Economy;

/// <summary>A coin label: shows the local player's balance whenever it changes, grouped in thousands with blanks and " INR".</summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    /// <summary>The balance last shown; a balance of 0 leaves the label's first text as it is.</summary>
    public int currentValue;

    public TextGraphic? text;

    /// <summary>"0 INR" for nothing, else "12 345 INR", "05 INR", "-1 500 INR".</summary>
    public static string Format(int coins) =>
        coins == 0 ? "0 INR" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ') + " INR";

    public void CheckAndUpdateValue()
    {
        var coins = GameManager.Instance.myPlayerData.GetCoins();
        if (coins == currentValue || text is null)
        {
            return;
        }

        currentValue = coins;
        text.Text = Format(coins);
    }

    protected override void FirstFrame()
    {
        text ??= GameObject.GetBehaviour<TextGraphic>();
        CheckAndUpdateValue();
    }

    protected override void EveryFrame() => CheckAndUpdateValue();
}
