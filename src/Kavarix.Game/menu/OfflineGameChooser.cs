using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Menu;

/// <summary>The choice before a game against the computer: the rules (Classic, Master, Quick) and two or four seats.</summary>
public sealed class OfflineGameChooser : Behaviour
{
    public static readonly IReadOnlyDictionary<MyGameMode, string> Descriptions = new Dictionary<MyGameMode, string>
    {
        [MyGameMode.Classic] = "Bring all four pawns home. Two pawns together form a joint that blocks the way.",
        [MyGameMode.Master] = "Capture a pawn to open your home column. No joints.",
        [MyGameMode.Quick] = "Capture to open your home column. The first pawn home wins.",
    };

    public InitMenuScript menu = null!;

    /// <summary>One segment per rule set, in the order of <see cref="MyGameMode"/>.</summary>
    public SegmentLook[] modeSegments = [];

    /// <summary>Two seats, then four.</summary>
    public SegmentLook[] seatSegments = [];

    public TextGraphic description = null!;

    public MyGameMode mode { get; private set; } = MyGameMode.Classic;

    public int seats { get; private set; } = 2;

    public void ChooseMode(MyGameMode chosen)
    {
        mode = chosen;
        Show();
    }

    public void ChooseSeats(int count)
    {
        seats = count == 4 && StaticStrings.isFourPlayerModeEnabled ? 4 : 2;
        Show();
    }

    /// <summary>Starts the game with the choice made.</summary>
    public void StartGame()
    {
        GameManager.Instance.mode = mode;
        menu.SetNoOfPlayers(seats == 4 ? 1 : 0);
        menu.playOffline();
    }

    protected override void Shown()
    {
        // The choice starts from the last one made in this session.
        mode = GameManager.Instance.mode;
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < modeSegments.Length; i++)
        {
            modeSegments[i].Selected = (MyGameMode)i == mode;
        }

        seatSegments[0].Selected = seats == 2;
        seatSegments[1].Selected = seats == 4;
        description.Text = Descriptions[mode];
    }
}
