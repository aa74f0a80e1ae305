using System.Diagnostics;
using System.Runtime.InteropServices;
using Dicewood.Desktop.Content;
using Dicewood.Engine;
using Dicewood.Game.Online;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The window: a resizable raylib window that shows the fixed 1600x900 canvas letterboxed, runs one
/// engine frame per window frame, and carries out the automation flags.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;

    public DesktopHost(DesktopOptions options) => this.options = options;

    public int Run()
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        var started = Stopwatch.StartNew();
        using var profile = InstanceProfile.Claim(AppInfo.FromEnvironment());
        var app = profile?.App ?? AppInfo.FromEnvironment();
        using var device = new Device(DeviceOptions.ForDesktop(app, (ulong)Environment.TickCount64, options.Verbose));
        if (profile is { Number: > 1 }) device.Log.Notice($"Another Dicewood is running: this one plays as profile {profile.Number} ({app.ConfigFolder})");
        Task<List<PackedPicture>>? content = TextureStore.PrepareAsync(app.CacheFolder, device.Log.Write);
        // The offline table and the gallery need no server; everything else plays on ours or on the one named.
        var server = options.NeedsServer && options.Server.Length == 0
            ? EmbeddedServer.StartAsync(options.Configuration, options.Deployment, device.Log, Path.Combine(app.DataFolder, "server"))
            : null;
        RaylibLog.Attach(line => device.Log.Write(line));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Fps > 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(Letterbox.CanvasWidth, Letterbox.CanvasHeight, "Dicewood");
        if (!Raylib.IsWindowReady())
        {
            device.Log.Error("The window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetWindowMinSize(480, 270);
        FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(options.Fps);
        bool kept = FrameComposer.BackBufferKept();
        using var composer = new FrameComposer(options.FrameCopy || !kept, options.CheckFrames, device.Log.Write);
        device.Log.Write(composer.Copies
            ? $"Frames are painted into a texture copied to the window ({(kept ? "asked for" : "the window's back buffer is not kept")})"
            : composer.ShowsParts ? "Frames are painted straight into the window, only where they changed, and only those parts are shown"
            : "Frames are painted straight into the window, only where they changed");

        var fonts = new FontSet(device.Log.Write, Dicewood.Game.Social.Localization.TextReader.Instance.Letters);
        LoadingFrame(fonts);
        // The loading frame's two sizes are not the game's; they would stay loaded for the whole run.
        fonts.UnloadAll();
        var textures = new TextureStore(device.Log.Write);
        textures.BackgroundReplaced += fonts.DropEarlierScreens;
        // What only the screen before a scene change drew is unloaded once the new one has settled.
        device.Scenes.Loaded += _ =>
        {
            textures.Screens.Changed();
            fonts.Screens.Changed();
        };
        UploadContent(content, textures);
        content = null;
        ReleasePaintingMemory();
        var audio = new AudioOut(device.Log.Write);
        device.Audio.Sink = audio;
        device.Platform.Host = new DesktopPlatform(device.Log.Write);
        device.Log.Write($"Content ready: {textures.Count} pictures in {started.ElapsedMilliseconds} ms");

        var renderer = new TreeRenderer(textures, fonts) { TracksBounds = true };
        device.MeasureText = renderer.FieldTextWidth;
        using var input = new InputFeed(device);

        EmbeddedServer? embedded = null;
        OnlineServices? online = null;
        if (server != null)
        {
            try
            {
                embedded = server.GetAwaiter().GetResult();
                device.Log.Notice("Built-in server listening on " + embedded.Address);
            }
            catch (Exception e)
            {
                // The sign-in screen then offers the offline table.
                device.Log.Error("The built-in server could not start: " + e.Message);
            }
        }
        if (options.NeedsServer)
        {
            var address = embedded?.Address ?? (options.Server.Length > 0 ? options.Server : "http://127.0.0.1:1");
            online = new OnlineServices(device, address, embedded != null);
        }
        using var trace = OpenTrace(device);
        using (device.Enter()) SceneRegistry.RegisterAll(device, options, online);
        if (!device.Scenes.Load(options.Scene))
        {
            Console.Error.WriteLine($"No scene named '{options.Scene}'. Known: {string.Join(", ", SceneRegistry.Names)}");
            composer.Dispose();
            Cleanup(textures, fonts, audio, device);
            online?.Dispose();
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 2;
        }

        var frameClock = Stopwatch.StartNew();
        long frames = 0, framesSince = 0, ticksSince = 0;
        double reportedAt = 0, lastTick = 0, drawnAt = double.NegativeInfinity;
        int? drawnSignature = null;
        Letterbox drawnBox = default;
        bool drawnFocused = false;
        bool screenshotDone = options.ScreenshotFile == null;
        bool minimised = false;
        int exitCode = 0;
        // A termination signal (kill, Ctrl+C in the terminal) closes the window as its close button does;
        // the built-in server's host would otherwise take the signal and leave the window running.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        // The close button asks the game first: an online match asks whether to leave it.
        while (!(Raylib.WindowShouldClose() && device.Platform.CloseRequested()) && !device.Platform.QuitRequested && !signalled)
        {
            double tickStart = frameClock.Elapsed.TotalSeconds;
            ticksSince++;
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                device.Platform.NotifyPause(minimised);
                // A restored window shows nothing of its own until it is painted whole.
                if (!minimised)
                {
                    composer.Invalidate();
                    drawnSignature = null;
                }
            }
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!minimised) input.Feed(box);

            // Long stalls (dragging the window, a slow first frame) must not jump the game ahead.
            double delta = Math.Min(tickStart - lastTick, 0.1);
            lastTick = tickStart;
            Guard(device, "frame", () => device.Update(delta));

            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                SaveCanvas(renderer, device, Path.Combine(Screenshot.PicturesFolder(), $"dicewood-{DateTime.Now:yyyyMMdd-HHmmss}.png"));

            // A frame is drawn only when something on screen changed or moves, or the window did; at least
            // once a second, so a window uncovered without a compositor does not stay blank for long.
            int signature = 0;
            Guard(device, "drawing", () => signature = renderer.Signature(device));
            bool focused = Raylib.IsWindowFocused();
            bool draw = !minimised && box.Scale > 0 && (signature != drawnSignature || box != drawnBox || focused != drawnFocused || tickStart - drawnAt >= 1);
            bool ended = false;
            if (draw)
            {
                ended = composer.Compose(renderer, device, box, step => Guard(device, "drawing", step));
                // Checked once a frame, after it is drawn: by then the new screen has stamped all it shows.
                textures.SweepIfDue();
                fonts.SweepIfDue();
                drawnSignature = signature;
                drawnBox = box;
                drawnFocused = focused;
                drawnAt = tickStart;
                frames++;
                framesSince++;
            }
            if (!ended)
            {
                // What ending a drawn frame does besides: read the window's events and keep the pace.
                Raylib.PollInputEvents();
                double spare = (options.Fps > 0 ? 1.0 / options.Fps : 0.001) - (frameClock.Elapsed.TotalSeconds - tickStart);
                if (minimised) spare = 0.05;
                if (spare > 0) Raylib.WaitTime(spare);
            }
            if (tickStart - reportedAt >= FrameReportSeconds)
            {
                long canvasPixels = (long)(Letterbox.CanvasWidth * box.Scale) * (long)(Letterbox.CanvasHeight * box.Scale);
                double share = framesSince > 0 && canvasPixels > 0 ? composer.TakePainted() * 100.0 / (framesSince * canvasPixels) : 0;
                device.Log.Write($"Frames drawn: {framesSince} in {tickStart - reportedAt:0.00} s ({ticksSince} window frames, {share:0.0} % of the canvas painted a frame)");
                reportedAt = tickStart;
                framesSince = ticksSince = 0;
            }

            if (!screenshotDone && Reached(device, options.ScreenshotAfter))
            {
                screenshotDone = true;
                if (!SaveCanvas(renderer, device, options.ScreenshotFile!)) exitCode = 1;
            }
            if (options.QuitAfter is { } q && Reached(device, q)) break;
        }
        if (!screenshotDone && !SaveCanvas(renderer, device, options.ScreenshotFile!)) exitCode = 1;
        if (frames > 0) device.Log.Write($"Window closed after {frames} frames, {frameClock.Elapsed.TotalMilliseconds / frames:0.0} ms per frame");
        composer.Dispose();
        Cleanup(textures, fonts, audio, device);
        online?.Dispose();
        if (embedded != null)
        {
            embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
            device.Log.Write("Built-in server stopped");
        }
        // A scripted online table's result is the run's last line.
        if (device.Find<Dicewood.Game.Online.ScriptedTable>()?.FinishLine is { } finished) Console.WriteLine(finished);
        return exitCode;
    }

    /// <summary>
    /// The --trace file: every match of the run, online or offline, writes its log into it. Each line is
    /// flushed as written, so a run that is killed keeps what it played.
    /// </summary>
    private StreamWriter? OpenTrace(Device device)
    {
        if (options.TraceFile is not { } path) return null;
        try
        {
            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            using (device.Enter())
                Dicewood.Game.Match.Flow.GameManager.Instance.matchObserver = new Dicewood.Game.Match.Headless.MatchLogWriter(writer) { NumbersItsMatches = true };
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            device.Log.Error("The match log cannot be written to " + path + ": " + e.Message);
            return null;
        }
    }

    private static readonly HashSet<string> Reported = new();

    private volatile bool signalled;

    private void StopOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        signalled = true;
    }

    /// <summary>How often the log counts the frames drawn (bench/draw-cost.sh reads it).</summary>
    private const double FrameReportSeconds = 5;

    /// <summary>
    /// Automation counts game time (so --speed runs it faster); while the game has stopped its clock
    /// (time scale 0) the unscaled clock counts instead, so a stopped game cannot hold the window open.
    /// </summary>
    private static bool Reached(Device device, double seconds) =>
        device.Time >= seconds || (device.TimeScale <= 0 && device.UnscaledTime >= seconds);

    /// <summary>On a screen smaller than the canvas, opens the window at 90% of the screen instead, centred.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (mw >= Letterbox.CanvasWidth && mh >= Letterbox.CanvasHeight)) return;
        var fit = Letterbox.Fit((int)(mw * 0.9f), (int)(mh * 0.9f));
        int w = (int)(Letterbox.CanvasWidth * fit.Scale), h = (int)(Letterbox.CanvasHeight * fit.Scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    private static void UploadContent(Task<List<PackedPicture>> content, TextureStore textures)
    {
        var pictures = content.GetAwaiter().GetResult();
        textures.Add(pictures);
        SetIcon(pictures);
    }

    /// <summary>
    /// Painting and decoding the pictures leaves a large managed heap behind (hundreds of MB of float
    /// pixels when they were painted afresh); once they are on the GPU the collector compacts it and
    /// hands the memory back, while the loading frame is still up.
    /// </summary>
    private static void ReleasePaintingMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    internal static readonly Color Background = new(16, 22, 58, 255);

    /// <summary>A fault in one frame is logged (once per kind) and the window carries on.</summary>
    private static void Guard(Device device, string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            if (Reported.Add(what + e.GetType().Name + e.Message)) device.Log.Error($"The {what} failed: {e}");
        }
    }

    private static unsafe void SetIcon(List<PackedPicture> pictures)
    {
        var icon = pictures.Find(p => p.Name == Dicewood.Game.Scenes.Art.Pawn("red"));
        if (icon?.Unpack() is not { } pixels) return;
        fixed (byte* data = pixels)
            Raylib.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>One frame with the game's name while the pictures are generated.</summary>
    private static void LoadingFrame(FontSet fonts)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 22, 58, 255));
        float size = 56 * box.Scale, small = 22 * box.Scale;
        var font = fonts.Get(true, size);
        var title = Raylib.MeasureTextEx(font, "Dicewood", size, 0);
        Raylib.DrawTextEx(font, "Dicewood", new System.Numerics.Vector2((Raylib.GetScreenWidth() - title.X) / 2, Raylib.GetScreenHeight() / 2f - size), size, 0, Color.White);
        var sub = fonts.Get(false, small);
        var line = Raylib.MeasureTextEx(sub, "Setting the table...", small, 0);
        Raylib.DrawTextEx(sub, "Setting the table...", new System.Numerics.Vector2((Raylib.GetScreenWidth() - line.X) / 2, Raylib.GetScreenHeight() / 2f + small), small, 0, new Color(200, 190, 255, 255));
        Raylib.EndDrawing();
    }

    /// <summary>Draws the current frame once more at the canvas's own 1600x900 and saves it, whatever the window size.</summary>
    private static bool SaveCanvas(TreeRenderer renderer, Device device, string file)
    {
        var shot = Raylib.LoadRenderTexture(Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        Raylib.BeginTextureMode(shot);
        Raylib.ClearBackground(new Color(16, 22, 58, 255));
        Guard(device, "drawing", () => renderer.Draw(device, 1));
        Raylib.EndTextureMode();
        bool ok = Screenshot.Save(shot, file, device.Log.Notice);
        Raylib.UnloadRenderTexture(shot);
        return ok;
    }

    private static void Cleanup(TextureStore textures, FontSet fonts, AudioOut audio, Device device)
    {
        device.Audio.Sink = null;
        audio.Dispose();
        fonts.Dispose();
        textures.Dispose();
        RaylibLog.Detach();
        Raylib.CloseWindow();
    }
}
