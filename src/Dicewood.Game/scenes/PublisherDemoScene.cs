/*
 * Build draws the title background, makes sure the publisher layer has settings, a native library
 * and a plugin, then switches on the request's word to trigger one screen. Most choices are a
 * single call into that layer. The report is drawn here instead: Report fetches JSON from the
 * server, TryRead turns it into rows or null, and Table lays out two summaries side by side.
 */
using System.Globalization;
using System.Text.Json;
using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Game.Publisher.Native;
using Dicewood.Services.Publisher;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>Which publisher screen <see cref="PublisherDemoScene"/> shows (a command-line choice).</summary>
public sealed record PublisherDemoRequest(string What)
{
    /// <summary>
    /// These words must match the case labels in Build; a word without a case shows the bare title
    /// background.
    /// </summary>
    public static readonly string[] Choices = ["toast", "promo", "update", "exit", "loading", "notification", "report"];
}

/// <summary>
/// Shows one screen of the publisher layer over the title background, for scripted runs and pictures:
/// a toast, the promotion-code dialog, the update dialog, the exit page, the busy indicator, a local
/// notification, or the server's analytics report.
/// </summary>
public static class PublisherDemoScene
{
    public const string Name = "PublisherDemo";

    public static void Build(Scene scene)
    {
        var device = Device.Current ?? throw new InvalidOperationException("Scenes are built inside a device frame.");
        // With no request registered the toast is shown.
        var what = device.Find<PublisherDemoRequest>()?.What ?? "toast";
        var background = scene.Root.Add(Image("Background", Art.Background(1)));
        background.Fit = ImageFit.Cover;
        background.Stretch();
        scene.Root.Add(Image("Logo", Art.Logo)).CenterAt(800, 330, 220, 220);
        scene.Root.Add(Text("Title", "DICEWOOD", 56, Color.White, bold: true)).CenterAt(800, 500, 800, 70);
        // Settings already registered are kept. This has to precede the switch, because Report
        // takes the server address from PublisherSettings.Current.
        if (device.Find<PublisherSettings>() is null && device.Find<Online.OnlineServices>() is { } online)
            device.Register(PublisherSettings.ForServer(online.ServerUrl));
        // A registered library of another type also yields null from the cast, so a new
        // WindowNativeLibrary is used then too.
        var native = device.Find<INativeLibrary>() as WindowNativeLibrary ?? new WindowNativeLibrary(device);
        var plugin = PublisherStartup.Create(device, native);
        // Read after PublisherStartup.Create, so keep the two in this order.
        var bridge = QuillonLibHandler_Quillon.Instance!;
        switch (what)
        {
            case "toast": device.Timers.After(0.1, () => PluginManager.ShowToast("Promo Code Applied Successfully..!"), scene.Root); break;
            case "promo": plugin.ShowPromoPage("Enter PromoCode", "Apply", "Cancel"); break;
            case "update": bridge.ShowAlertDialog(PluginManager.UpdateMessage, "Update", "Cancel", NativeDialogType.UPDATEPOPUP); break;
            case "exit": native.Call("showWebView"); break;
            case "loading": plugin.ShowLoading(); break;
            case "notification": native.Call("SetNotification", 1, 500L, device.App.ProductName, "Get your FREE fortune spin!", "", "", "", "channel_id"); break;
            case "report": Report(scene.Root, device); break;
        }
    }

    private static void Report(Node root, Device device)
    {
        var card = root.Add(Card("Report")).Centered(1100, 760);
        card.Add(Text("Heading", "Analytics report", 36, Color.NearBlack, bold: true)).At(40, 24, 1020, 50);
        var status = card.Add(Text("Status", "Loading the report...", 22, Color.NearBlack));
        status.At(40, 80, 1020, 30);
        device.Web.Get(PublisherSettings.Current.Server + "/" + PublisherPaths.AnalyticsReport + "?format=json", result =>
        {
            // A failed request, malformed JSON and the JSON literal null all end as null here and
            // share the message below. An empty array is a valid answer and reads as 0 events over
            // 0 day(s).
            var counts = result.Ok ? TryRead(result.Text) : null;
            if (counts == null)
            {
                status.Text = "The report could not be read: " + (result.Error ?? "not the expected answer");
                return;
            }
            // Rows are counts per day and name, so days are made distinct before counting. Rows of
            // 3 and 2 on one day and 4 on the next give 9 events over 2 day(s).
            status.Text = string.Create(CultureInfo.InvariantCulture, $"{counts.Sum(c => c.Count)} events over {counts.Select(c => c.Day).Distinct().Count()} day(s)");
            // Adds up each name over the days, largest first: a page with 3 on one day and 4 on
            // another shows 7.
            Table(card, "Per page", 40, counts.GroupBy(c => c.Name).Select(g => (g.Key, g.Sum(c => c.Count))).OrderByDescending(r => r.Item2).ToList());
            // Keeps the order of the answer. The left table spans 40 to 530 and this one 570 to
            // 1060, which leaves a margin of 40 in the 1100 wide card.
            Table(card, "Per day", 570, counts.Select(c => (c.Day + "  " + c.Name, c.Count)).ToList());
        });
    }

    /// <summary>
    /// Catches JsonException alone; any other exception reaches the caller. The web defaults match
    /// property names without regard to case.
    /// </summary>
    private static List<AnalyticsCountDto>? TryRead(string json)
    {
        try { return JsonSerializer.Deserialize<List<AnalyticsCountDto>>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web)); }
        catch (JsonException) { return null; }
    }

    private static void Table(Node card, string title, float x, List<(string Label, long Count)> rows)
    {
        card.Add(Text(title, title, 28, Color.NearBlack, bold: true, align: TextAlign.Left)).At(x, 126, 490, 40);
        var y = 176f;
        // The card is 760 high: row 16 starts at 176 + 15 * 34 = 686 and ends at 718. Further rows
        // are dropped from the table, though the status line still counts them.
        foreach (var (label, count) in rows.Take(16))
        {
            card.Add(Text("Label", label, 20, Color.NearBlack, align: TextAlign.Left)).At(x, y, 400, 32);
            card.Add(Text("Count", count.ToString(CultureInfo.InvariantCulture), 20, Color.NearBlack, bold: true, align: TextAlign.Right)).At(x + 400, y, 90, 32);
            y += 34;
        }
    }
}
