using Dicewood.Engine;
using Dicewood.Game.Social.Localization;

namespace Dicewood.Game.Scenes;

/// <summary>
/// A link the system could not open (no browser opener installed): a small window shows its address,
/// with a button that copies it, instead of a warning only the terminal sees.
/// </summary>
public static class UnopenedLink
{
    public const string TitleKey = "This page could not be opened here";
    public const string CopyKey = "COPY ADDRESS";
    public const string CopiedKey = "Address copied to the clipboard";

    /// <summary>Shows the window for every address of <paramref name="device"/> that does not open.</summary>
    public static void Attach(Device device) => device.Platform.UrlNotOpened += url => Show(device, url);

    public static MessageDialog Show(Device device, string url)
    {
        var dialog = MessageDialog.Show(device, persistent: true, "LinkNotOpened", TitleKey, url,
            ("OK", MessageDialog.Neutral, null),
            (CopyKey, GameSceneWidgets.ButtonBlue, () =>
            {
                device.Platform.SetClipboard(url);
                ToastPopup.Show(device, CopiedKey);
            }));
        dialog.Title.Localised(device, TitleKey);
        dialog.Body.Plain(url);
        dialog.Buttons[0].Localised(device, "OK");
        dialog.Buttons[1].Localised(device, CopyKey);
        return dialog;
    }
}
