namespace Kavarix.Game.Core;

/// <summary>The board's side of a turn; the match controller hands turns over through it.</summary>
public interface IMiniGame
{
    void setMyTurn();

    void setOpponentTurn();

    void CheckShot();

    /// <summary>Plays a computer player's roll; <paramref name="first"/> at the start of the bot's turn, false for an extra roll.</summary>
    void BotTurn(bool first);
}
