namespace Dicewood.Game.Online;

/// <summary>What the matchmaker shows on the lobby screen while seats fill (the screen is <see cref="ControlAvatars"/>).</summary>
public interface ILobbyView
{
    /// <summary>An opponent seat was filled: show it with the slot's picture.</summary>
    void ShowSeat(int index);

    /// <summary>An opponent seat was emptied.</summary>
    void HideSeat(int index);

    /// <summary>A room was joined: the cancel button of a private room appears.</summary>
    void setCancelButton();

    /// <summary>A room was joined: the table line shows the room's mode and stake.</summary>
    void ShowTable();

    /// <summary>The own room exists: show its code.</summary>
    void updateRoomID(string id);

    void ShowJoinFailed(string error);

    /// <summary>Shows or hides the lobby's back button (hidden once someone else's room is joined).</summary>
    void setBackButton(bool active);

    /// <summary>The private room's creator may start once a second player is in.</summary>
    void SetPrivateStartEnabled(bool enabled);

    /// <summary>A public table could not be joined: the screen is laid out again for the next search.</summary>
    void ReopenForSearch();
}
