using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>The finish window: one row per player, finishers first with their places, then the seats still playing.</summary>
public sealed class GameFinishWindowController : Behaviour
{
    public GameObject Window = null!;
    public GameObject[] AvatarsMain = [];
    public PictureGraphic[] AvatarsImage = [];
    public TextGraphic[] Names = [];
    public GameObject[] Backgrounds = [];
    public GameObject[] PrizeMainObjects = [];
    public TextGraphic[] prizeText = [];
    public GameObject[] placeIndicators = [];

    /// <summary>The local player's id, to highlight his row.</summary>
    public string localId = "";

    /// <summary>The window's title, which greets a winner.</summary>
    public TextGraphic? title;

    /// <summary>A line under the title that says why the match ended, when it is not the usual way.</summary>
    public TextGraphic? reason;

    /// <summary>The players in row order as last shown.</summary>
    public List<PlayerObject> Rows { get; } = [];

    protected override void Created()
    {
        foreach (var row in AvatarsMain)
        {
            row.SetActive(false);
        }
    }

    public void showWindow(List<PlayerObject> finished, List<PlayerObject> others, int first, int second)
    {
        Rows.Clear();
        if (second == 0)
        {
            PrizeMainObjects[1].SetActive(false);
        }

        prizeText[0].Text = GameGUIController.CoinText(first) + " INR";
        prizeText[1].Text = GameGUIController.CoinText(second) + " INR";
        // A match played for nothing shows no prize line.
        if (first == 0 && second == 0)
        {
            PrizeMainObjects[0].SetActive(false);
        }

        Window.SetActive(true);
        for (var i = 0; i < finished.Count && i < AvatarsMain.Length; i++)
        {
            ShowRow(i, finished[i]);
        }

        if (title is not null)
        {
            title.Text = finished.Count > 0 && finished[0].id == localId ? "You won!" : "Match over";
        }

        for (var j = 0; j < others.Count; j++)
        {
            var r = finished.Count + j;
            if (r >= AvatarsMain.Length)
            {
                break;
            }

            if (r == 1)
            {
                PrizeMainObjects[1].SetActive(false);
            }

            ShowRow(r, others[j]);
            if (others.Count > 1)
            {
                placeIndicators[r].SetActive(false);
            }
        }
    }

    /// <summary>Says under the title why the match ended.</summary>
    public void ShowReason(string text)
    {
        if (reason is not null)
        {
            reason.Text = text;
            reason.GameObject.SetActive(true);
        }
    }

    private void ShowRow(int row, PlayerObject player)
    {
        Rows.Add(player);
        AvatarsMain[row].SetActive(true);
        if (player.avatar is not null)
        {
            AvatarsImage[row].Picture = player.avatar;
        }

        Names[row].Text = player.name;
        Backgrounds[row].SetActive(player.id == localId);
    }
}
