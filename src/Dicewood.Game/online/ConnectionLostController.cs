using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Online;

/// <summary>
/// The "connection lost" dialog: shown when signing in to the server failed. It lives above the scenes
/// for the run and is registered on the device. TRY AGAIN closes it (the sign-in screen is still there),
/// PLAY OFFLINE opens the table against computer players, which needs no server, and CLOSE quits.
/// </summary>
public sealed class ConnectionLostController
{
    public const string Title = "Connection lost";
    public const string Message = "The game server cannot be reached. Check the connection and try again, or play offline against the computer.";

    private readonly Device _device;
    private MessageDialog? _dialog;

    private ConnectionLostController(Device device) => _device = device;

    public static ConnectionLostController? Instance => Device.Current?.Find<ConnectionLostController>();

    public static ConnectionLostController For(Device device) =>
        device.TryGet<ConnectionLostController>(out var c) ? c : device.Register(new ConnectionLostController(device));

    public bool IsShown => _dialog?.IsOpen == true;

    public void showDialog()
    {
        if (IsShown) return;
        _dialog = MessageDialog.Show(_device, persistent: true, "ConnectionLost", Title, Message,
            ("TRY AGAIN", MessageDialog.Neutral, null),
            ("PLAY OFFLINE", GameSceneWidgets.ButtonBlue, PlayOffline),
            ("CLOSE GAME", MessageDialog.Danger, closeApp));
    }

    public void hideDialog()
    {
        _dialog?.Close();
        _dialog = null;
    }

    /// <summary>The table against computer players, which needs no server.</summary>
    public void PlayOffline()
    {
        hideDialog();
        LocalMatch.Start(_device, new LocalMatchOptions());
    }

    public void closeApp() => _device.Platform.Quit();

    public void destroy()
    {
        _dialog?.Close();
        _dialog = null;
        _device.Unregister(this);
    }
}
