using Dicewood.Engine;
using Dicewood.Engine.Ui;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The "reconnecting" window shown above every scene after the rooms connection was lost, while the
/// sign-in scene signs in again. It goes when the menu opens again, or when the player gives up and
/// chooses how to sign in.
/// </summary>
public sealed class ReconnectWindowController
{
    public const string Title = "Connection lost";
    public const string Message = "Reconnecting to the game server...";

    public readonly Node Window;
    public readonly TextNode Status;
    public readonly ButtonNode CancelButton;
    private readonly Device _device;
    private readonly Node _spinner;

    /// <summary>The player gave up waiting (the sign-in screen shows its choice).</summary>
    public event Action? Cancelled;

    private ReconnectWindowController(Device device)
    {
        _device = device;
        Window = device.Scenes.PersistentRoot.Add(new Node("ReconnectWindow"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(700, 380);
        card.Add(Text("Title", Title, 36, Color.NearBlack, bold: true)).At(40, 28, 620, 56);
        var spinner = card.Add(Image("Spinner", Scenes.Art.Spinner)).CenterAt(350, 150, 80, 80);
        spinner.Tint = ButtonBlue;
        _spinner = spinner;
        Status = card.Add(Text("Text", Message, 24, Color.NearBlack)).At(40, 200, 620, 60);
        Status.Wrap = true;
        CancelButton = card.Add(Button("Cancel", "BACK TO SIGN-IN", Scenes.MessageDialog.Neutral)).At(170, 276, 360, 76);
        CancelButton.OnClick.AddListener(() =>
        {
            destroy();
            Cancelled?.Invoke();
        });
        device.AddVisualUpdate(this, () => _spinner.Rotation -= 240 * device.UnscaledDeltaTime);
    }

    public static ReconnectWindowController? Instance => Device.Current?.Find<ReconnectWindowController>();

    /// <summary>Shows the window (once; a second call keeps the one showing).</summary>
    public static ReconnectWindowController Show(Device device) =>
        device.TryGet<ReconnectWindowController>(out var w) ? w : device.Register(new ReconnectWindowController(device));

    public void destroy()
    {
        _device.RemoveUpdates(this);
        if (Window.Parent is not null) _device.Destroy(Window);
        _device.Unregister(this);
    }
}
