using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The in-game toast panel: one for the run, on the persistent layer, anchored to the bottom edge. Its
/// anchored height counts upwards from that edge: −64 parks it below the screen, 85 shows it (the canvas
/// counts Y downwards, hence the signs of <see cref="HiddenY"/> and <see cref="ShownY"/>).
/// </summary>
public sealed class ToastPopupScript
{
    public const string TextName = "Text";
    public const float HiddenY = 64;
    public const float ShownY = -85;

    private ToastPopupScript(Node panel) => Panel = panel;

    public Node Panel { get; }

    /// <summary>The panel of the run: made the first time, the same one afterwards.</summary>
    public static ToastPopupScript Create(Device device)
    {
        if (device.Find<ToastPopupScript>() is { } existing) return existing;
        var panel = new PanelNode("ToastPopUp")
        {
            Fill = new Color(30, 26, 60, 235),
            Radius = 24,
            Shadow = true,
            BlocksPointer = false,
        };
        panel.AnchorMin = panel.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        panel.Pivot = new System.Numerics.Vector2(0.5f, 0);
        panel.Size = new System.Numerics.Vector2(760, 72);
        panel.Position = new System.Numerics.Vector2(0, HiddenY);
        var text = new TextNode(TextName) { Color = Color.White, FontSize = 26, ShrinkToFit = true };
        text.Stretch(12);
        panel.Add(text);
        device.Scenes.PersistentRoot.Add(panel);
        return device.Register(new ToastPopupScript(panel));
    }
}
