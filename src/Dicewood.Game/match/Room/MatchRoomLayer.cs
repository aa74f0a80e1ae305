using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Room;

/// <summary>
/// The room layer's receiver of the match events (codes 171, 173, 174 and 179): it lives on the device
/// across scenes, so a ready event that arrives before the match scene has opened still counts.
/// </summary>
public sealed class MatchRoomLayer
{
    public const string GameSceneName = "GameScene";

    private readonly Device _device;
    private IRoomsClient? _rooms;

    private MatchRoomLayer(Device device) => _device = device;

    /// <summary>The device's room layer, created on first use.</summary>
    public static MatchRoomLayer For(Device device)
    {
        if (device.TryGet<MatchRoomLayer>(out var layer)) return layer;
        return device.Register(new MatchRoomLayer(device));
    }

    /// <summary>Listens to the events of <paramref name="rooms"/> (replacing an earlier client).</summary>
    public void Attach(IRoomsClient rooms)
    {
        if (_rooms is not null) _rooms.EventReceived -= OnEvent;
        _rooms = rooms;
        rooms.EventReceived += OnEvent;
    }

    public void Detach()
    {
        if (_rooms is not null) _rooms.EventReceived -= OnEvent;
        _rooms = null;
    }

    private void OnEvent(RoomEvent e)
    {
        _device.Log.Info("Received event: " + e.Code + " Sender ID: " + e.Sender);
        var game = GameManager.Instance;
        switch (e.Code)
        {
            case (byte)EnumTidewire.ReadyToPlay:
                // The ready event carries the integer 0; anything else is not a ready event of this table.
                if (e.Content.Kind != WireValueKind.Int)
                {
                    _device.Log.Info("Ignored event " + e.Code + ": expected an integer, got " + e.Content.Kind);
                    break;
                }
                // Each player is ready once: a repeated event would start the match before the others are.
                if (!game.readyActors.Add(e.Sender))
                {
                    _device.Log.Info("Ignored event " + e.Code + ": actor " + e.Sender + " is ready already");
                    break;
                }
                game.readyPlayersCount++;
                break;
            case (byte)EnumTidewire.BeginPrivateGame:
            case (byte)EnumTidewire.StartGame:
                LoadGameScene(game);
                break;
        }
    }

    /// <summary>Opens the match scene once per match.</summary>
    public void LoadGameScene(GameManager game)
    {
        game.GameScene = GameSceneName;
        if (game.gameSceneStarted || !_device.Scenes.IsRegistered(GameSceneName)) return;
        _device.Scenes.Load(GameSceneName);
        game.gameSceneStarted = true;
    }
}
