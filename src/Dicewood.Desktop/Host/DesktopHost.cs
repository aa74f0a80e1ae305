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
        Task<List<PreparedPicture>>? content = TextureStore.PrepareAsync(app.CacheFolder, device.Log.Write);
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

        var fonts = new FontSet(device.Log.Write);
        LoadingFrame(fonts);
        var textures = new TextureStore(device.Log.Write);
        UploadContent(content, textures);
        content = null;
        ReleasePaintingMemory();
        var audio = new AudioOut(device.Log.Write);
        device.Audio.Sink = audio;
        device.Platform.Host = new DesktopPlatform(device.Log.Write);
        device.Log.Write($"Content ready: {textures.Count} pictures ({textures.Bytes / (1 << 20)} MB) in {started.ElapsedMilliseconds} ms");

        float scale = 1;
        RenderTexture2D? canvas = null;
        var renderer = new TreeRenderer(textures, fonts);
        device.MeasureText = renderer.FieldTextWidth;
        using var input = new InputFeed(device);
        var layer = new StaticLayer();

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
        using (device.Enter()) SceneRegistry.RegisterAll(device, options, online);
        if (!device.Scenes.Load(options.Scene))
        {
            Console.Error.WriteLine($"No scene named '{options.Scene}'. Known: {string.Join(", ", SceneRegistry.Names)}");
            Cleanup(canvas, textures, fonts, audio, device);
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
        while (!Raylib.WindowShouldClose() && !device.Platform.QuitRequested && !signalled)
        {
            double tickStart = frameClock.Elapsed.TotalSeconds;
            ticksSince++;
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                device.Platform.NotifyPause(minimised);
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
            layer.Track(renderer.NodeHashes, tickStart);
            bool focused = Raylib.IsWindowFocused();
            bool draw = !minimised && (signature != drawnSignature || box != drawnBox || focused != drawnFocused || tickStart - drawnAt >= 1);
            if (draw)
            {
                // The canvas is drawn at the window's own pixel size, so text and edges stay sharp at any size:
                // straight into the window when that fills it exactly, else into a texture shown letterboxed.
                float wanted = CanvasScale(box);
                bool direct = FillsWindow(box, wanted);
                if (direct && canvas is { } unused)
                {
                    Raylib.UnloadRenderTexture(unused);
                    canvas = null;
                }
                else if (!direct && (canvas == null || MathF.Abs(wanted - scale) > 0.01f))
                {
                    if (canvas is { } old) Raylib.UnloadRenderTexture(old);
                    canvas = MakeCanvas(wanted);
                }
                scale = wanted;
                DrawFrame(renderer, device, box, scale, canvas, layer, tickStart);
                drawnSignature = signature;
                drawnBox = box;
                drawnFocused = focused;
                drawnAt = tickStart;
                frames++;
                framesSince++;
            }
            else
            {
                // What drawing does besides: read the window's events and keep the pace.
                Raylib.PollInputEvents();
                double spare = (options.Fps > 0 ? 1.0 / options.Fps : 0.001) - (frameClock.Elapsed.TotalSeconds - tickStart);
                if (minimised) spare = 0.05;
                if (spare > 0) Raylib.WaitTime(spare);
            }
            if (tickStart - reportedAt >= FrameReportSeconds)
            {
                device.Log.Write($"Frames drawn: {framesSince} in {tickStart - reportedAt:0.00} s ({ticksSince} window frames)");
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
        layer.Dispose();
        Cleanup(canvas, textures, fonts, audio, device);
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

    private static RenderTexture2D MakeCanvas(float scale)
    {
        var rt = Raylib.LoadRenderTexture((int)MathF.Round(Letterbox.CanvasWidth * scale), (int)MathF.Round(Letterbox.CanvasHeight * scale));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    private static void UploadContent(Task<List<PreparedPicture>> content, TextureStore textures)
    {
        var pictures = content.GetAwaiter().GetResult();
        textures.Upload(pictures);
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

    /// <summary>Whether the canvas at this scale covers the window exactly, so it can be drawn straight into it.</summary>
    private static bool FillsWindow(Letterbox box, float scale) =>
        box.OffsetX == 0 && box.OffsetY == 0 && MathF.Abs(box.Scale - scale) < 0.0001f
        && Raylib.GetScreenWidth() == (int)MathF.Round(Letterbox.CanvasWidth * scale)
        && Raylib.GetScreenHeight() == (int)MathF.Round(Letterbox.CanvasHeight * scale);

    private static void DrawFrame(TreeRenderer renderer, Device device, Letterbox box, float scale, RenderTexture2D? canvas, StaticLayer layer, double now)
    {
        if (canvas is not { } target)
        {
            Guard(device, "drawing", () => layer.Prepare(renderer, device, scale, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), now));
            Raylib.BeginDrawing();
            if (layer.Count > 0)
            {
                layer.DrawCopy();
                Guard(device, "drawing", () => renderer.DrawAbove(device, scale, layer.Count));
            }
            else
            {
                Raylib.ClearBackground(Background);
                Guard(device, "drawing", () => renderer.Draw(device, scale));
            }
            Raylib.EndDrawing();
            return;
        }
        layer.Release();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Background);
        Guard(device, "drawing", () => renderer.Draw(device, scale));
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(box.OffsetX, box.OffsetY, Letterbox.CanvasWidth * box.Scale, Letterbox.CanvasHeight * box.Scale), default, 0, Color.White);
        Raylib.EndDrawing();
    }

    internal static readonly Color Background = new(16, 22, 58, 255);

    /// <summary>Target scale of the canvas: the letterbox scale, within sensible bounds, in small steps.</summary>
    private static float CanvasScale(Letterbox box) => box.Scale <= 0 ? 1 : Math.Clamp(MathF.Round(box.Scale * 20) / 20, 0.25f, 3f);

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

    private static unsafe void SetIcon(List<PreparedPicture> pictures)
    {
        var icon = pictures.Find(p => p.Name == Dicewood.Game.Scenes.Art.Pawn("red"));
        if (icon == null) return;
        fixed (byte* data = icon.Rgba)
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

    private static void Cleanup(RenderTexture2D? canvas, TextureStore textures, FontSet fonts, AudioOut audio, Device device)
    {
        device.Audio.Sink = null;
        audio.Dispose();
        fonts.Dispose();
        if (canvas is { } target) Raylib.UnloadRenderTexture(target);
        textures.Dispose();
        RaylibLog.Detach();
        Raylib.CloseWindow();
    }
}
