using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match;

/// <summary>A label with the number of players connected to the realtime service, refreshed every 0.2 seconds.</summary>
public sealed class UpdateActivePlayersFrame : Behaviour
{
    public TextGraphic text = null!;
    public string currentValue = "Player : 0";
    public IRealtimeClient realtime = new OfflineRealtimeClient();

    protected override void Created() => InvokeRepeating("UpdatePlayers", 0.2f, 0.2f, UpdatePlayers);

    private void UpdatePlayers() => text.Text = "Players : " + realtime.CountOfPlayers;
}
