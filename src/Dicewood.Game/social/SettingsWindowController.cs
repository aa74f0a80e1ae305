using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The settings window: five switches kept in the preferences (1 = off; 0 or none = on, so a fresh
/// install has them all on), and the language pick list. Other screens read the same keys.
/// </summary>
public sealed class SettingsWindowController : GameWindow
{
    /// <summary>The local notification the fortune wheel schedules (its free-spin reminder).</summary>
    public const int WheelNotificationId = 1;

    public readonly ToggleNode Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests;
    public readonly SelectLanguageHandler language;

    public SettingsWindowController(Device device, Node parent) : base(device, parent, "Settings", "SETTINGS", 760, 640)
    {
        Sounds = Switch(0, "SOUNDS", StaticStrings.SoundsKey, on => device.Audio.Volume = on ? 1 : 0);
        Vibrations = Switch(1, "VIBRATIONS", StaticStrings.VibrationsKey, null);
        Notifications = Switch(2, "NOTIFICATIONS", StaticStrings.NotificationsKey, on =>
        {
            if (on) return;
            device.Log.Write("Clear notifications!");
            device.Find<QuillonLibHandler_Quillon>()?.CancelNotification(WheelNotificationId);
        });
        FriendsRequests = Switch(3, "FRIEND REQUESTS", StaticStrings.FriendsRequestesKey, null);
        PrivateRoomRequests = Switch(4, "PRIVATE ROOM INVITATIONS", StaticStrings.PrivateRoomKey, null);

        Card.Add(Text("LanguageLabel", "", 26, Color.NearBlack, bold: true, align: TextAlign.Left)).At(60, 510, 300, 60).Localised(device, "LANGUAGE");
        var dropdown = Card.Add(new DropdownNode("Language") { FontSize = 24, Fill = new Color(244, 240, 230), Radius = 12, ItemHeight = 52 }).At(380, 510, 320, 60);
        language = new SelectLanguageHandler(LanguageHandler.For(device), dropdown);
        // Which server this program plays on: a detail for whoever asks, not for every player in the menu.
        ServerInfo = Card.Add(Text("Server", "", 18, new Color(120, 120, 140), align: TextAlign.Left)).At(60, 588, 640, 30);
        if (device.Find<OnlineServices>() is { } server) ServerInfo.Localised(device, server.DescriptionKey, server.ServerUrl);
    }

    /// <summary>The small line naming the server in use.</summary>
    public readonly TextNode ServerInfo;

    public override void Show()
    {
        foreach (var (toggle, key) in Switches()) toggle.SetIsOnWithoutNotify(Device.Prefs.GetInt(key, 0) != 1);
        base.Show();
        using (Device.Enter()) Match.Flow.MatchAnalytics.ReportPage("settings_page");
    }

    private IEnumerable<(ToggleNode, string)> Switches() =>
    [
        (Sounds, StaticStrings.SoundsKey), (Vibrations, StaticStrings.VibrationsKey), (Notifications, StaticStrings.NotificationsKey),
        (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    private ToggleNode Switch(int row, string labelKey, string key, Action<bool>? effect)
    {
        var toggle = Card.Add(new ToggleNode(key, Device.Prefs.GetInt(key, 0) != 1) { FontSize = 26, TextColor = Color.NearBlack })
            .At(60, 110 + row * 78, 640, 60).Localised(Device, labelKey);
        toggle.OnValueChanged.AddListener(on =>
        {
            Device.Prefs.SetInt(key, on ? 0 : 1);
            Device.Prefs.Save();
            effect?.Invoke(on);
        });
        return toggle;
    }
}
