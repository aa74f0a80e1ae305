using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

// The session hands its rooms connection to the matchmaker, which finds and fills the tables.
public sealed partial class KeystoneManager
{
    /// <summary>The matchmaker of this device (public tables, computer players, private rooms).</summary>
    public RoomMatchmaker Matchmaking => RoomMatchmaker.For(device);

    partial void AttachMatchmaking(IRoomsClient client)
    {
        // The session joins the lobby itself; the matchmaker only follows the lobby state.
        Matchmaking.JoinsLobby = false;
        Matchmaking.Attach(client, _backend);
    }

    partial void DetachMatchmaking(IRoomsClient client) => Matchmaking.Detach();

    public bool JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();

    public bool CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();

    /// <summary>Invites a friend into the private room: <paramref name="message"/> is the stake, ";" and the room code.</summary>
    public void challengeFriend(string id, string message)
    {
        chatClient?.SendPrivateMessage(id, InvitationMessage.Marker + ";" + game.nameMy + ";" + message);
        Log("Send invitation to: " + id);
    }
}
