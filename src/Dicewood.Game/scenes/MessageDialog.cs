using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// A small window with a title, a text and a row of buttons over a dimmed screen. Each button closes the
/// window, then runs its action. Escape presses the first button (the one that changes nothing). The
/// title, text and labels are keys of the text table (a caller may bind the text again with arguments).
/// </summary>
public sealed class MessageDialog
{
    public static readonly Color Neutral = new(120, 128, 150);
    public static readonly Color Danger = ButtonRed;
    public static readonly Color Confirm = ButtonGreen;

    public readonly Node Window;
    public readonly TextNode Title;
    public readonly TextNode Body;
    public readonly List<ButtonNode> Buttons = [];
    private readonly Device _device;

    private MessageDialog(Device device, Node parent, string name, string title, string text,
        (string Label, Color Fill, Action? OnPress)[] buttons)
    {
        _device = device;
        Window = parent.Add(new Node(name));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(760, 420);
        Title = card.Add(Text("Title", "", 36, Color.NearBlack, bold: true)).At(40, 28, 680, 56).Localised(device, title);
        Body = card.Add(Text("Text", "", 24, Color.NearBlack)).At(50, 96, 660, 180).Localised(device, text);
        Body.Wrap = true;
        var width = (680f - 20 * (buttons.Length - 1)) / buttons.Length;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, fill, onPress) = buttons[i];
            var button = card.Add(Button("Button" + i, "", fill)).At(40 + i * (width + 20), 306, width, 80).Localised(device, label);
            button.OnClick.AddListener(() =>
            {
                Close();
                onPress?.Invoke();
            });
            Buttons.Add(button);
        }
        device.Input.BackPressed += OnBack;
        device.Animations.Play(Window, "ShowScreen");
    }

    /// <summary>Opens a dialog on the current scene (or above all scenes when <paramref name="persistent"/>).</summary>
    public static MessageDialog Show(Device device, string name, string title, string text,
        params (string Label, Color Fill, Action? OnPress)[] buttons) =>
        Show(device, persistent: false, name, title, text, buttons);

    public static MessageDialog Show(Device device, bool persistent, string name, string title, string text,
        params (string Label, Color Fill, Action? OnPress)[] buttons)
    {
        var parent = persistent || device.Scenes.Active is null ? device.Scenes.PersistentRoot : device.Scenes.Active.Root;
        return new MessageDialog(device, parent, name, title, text, buttons);
    }

    /// <summary>Shown and still on screen (a dialog of an unloaded scene is not).</summary>
    public bool IsOpen
    {
        get
        {
            if (!Window.Active) return false;
            for (var node = Window.Parent; node is not null; node = node.Parent)
                if (ReferenceEquals(node, _device.Screen)) return true;
            return false;
        }
    }

    public void Close()
    {
        _device.Input.BackPressed -= OnBack;
        if (Window.Parent is not null) _device.Destroy(Window);
    }

    private void OnBack()
    {
        if (!IsOpen || Buttons.Count == 0)
        {
            if (!IsOpen) _device.Input.BackPressed -= OnBack;
            return;
        }
        _device.Input.BackHandled = true;
        Buttons[0].OnClick.Invoke();
    }
}
