using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The short message that slides in at the bottom of the screen and leaves by itself, above every scene.
/// One panel per device, used when the run has no publisher facade; a new message replaces the one showing. The last text stays readable in
/// <see cref="LastText"/> for scripted runs and tests.
/// </summary>
public sealed class ToastPopup
{
    private const float Shown = 85, Hidden = -64;
    public readonly Node Panel;
    public readonly TextNode Label;
    public string LastText { get; private set; } = "";
    private readonly Device _device;

    private ToastPopup(Device device)
    {
        _device = device;
        Panel = device.Scenes.PersistentRoot.Add(Card("Toast", new Color(22, 26, 58, 235), radius: 20));
        Panel.AnchorMin = Panel.AnchorMax = new Vector2(0.5f, 1);
        Panel.Pivot = new Vector2(0.5f, 0);
        Panel.Size = new Vector2(900, 64);
        Panel.Position = new Vector2(0, -Hidden);
        Label = Panel.Add(Text("Text", "", 24, Color.White));
        Label.Stretch(12);
        Panel.Active = false;
    }

    public static ToastPopup For(Device device) =>
        device.TryGet<ToastPopup>(out var toast) ? toast : device.Register(new ToastPopup(device));

    /// <summary>
    /// Shows the text of the message key <paramref name="message"/> in the current language: through the
    /// publisher facade's toast when the run has one, else on this panel.
    /// </summary>
    public static void Show(Device device, string message)
    {
        var toast = For(device);
        if (device.Find<Publisher.PluginManager>() is not null)
        {
            toast.LastText = Social.Localization.LanguageHandler.For(device).Text(message);
            using (device.Enter()) Publisher.PluginManager.ShowToast(message);
            return;
        }
        toast.Present(message);
    }

    private void Present(string message)
    {
        Label.Localised(_device, message);
        LastText = Label.Text;
        _device.Log.Info("Toast: " + LastText);
        Panel.Active = true;
        Panel.BringToFront();
        _device.Tweens.Cancel(Panel);
        Panel.Position = new Vector2(0, -Hidden);
        _device.Tweens.Move(Panel, new Vector2(0, -Shown), 0.5, Ease.BackOut).SetDelay(0.5)
            .OnComplete(() => _device.Tweens.Move(Panel, new Vector2(0, -Hidden), 0.5, Ease.BackIn).SetDelay(2)
                .OnComplete(() => Panel.Active = false));
    }
}
