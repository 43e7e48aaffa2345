namespace Kavarix.Game.Online;

/// <summary>What the online hub tells the matching screen (its controller registers as <c>GameManager.controlAvatars</c>).</summary>
public interface IMatchingScreen
{
    void updateRoomID(string roomName);

    void setCancelButton();

    void PlayerJoined(int index, string id);

    void PlayerDisconnected(int index);

    void ShowJoinFailed(string message);

    void SetPrivateStartInteractable(bool interactable);
}
