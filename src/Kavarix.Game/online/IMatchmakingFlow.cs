namespace Kavarix.Game.Online;

/// <summary>The steps around the hub that belong to matchmaking, bots and login: the hub calls them at the moments it learns of.</summary>
public interface IMatchmakingFlow
{
    /// <summary>(Re)arms the bot timer of a room waiting for players.</summary>
    void WaitForNewPlayer();

    /// <summary>Cancels a pending start with bots.</summary>
    void CancelStartGameWithBots();

    void LoadGameScene();

    /// <summary>Seats the bots the master seated.</summary>
    void LoadBots();

    /// <summary>Starts random matchmaking again from the beginning.</summary>
    void startRandomGame();

    /// <summary>Requests the local player's own record.</summary>
    void getPlayerDataRequest();

    /// <summary>Back to the login screen with the session reset.</summary>
    void switchUser();
}
