using System.Numerics;
using System.Text;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Hands the window's mouse, wheel, keys and typed characters to the engine's input routing in canvas
/// units. Button presses and releases come one by one from <see cref="MouseButtonHook"/> where it is in
/// place, so a tap inside one frame still counts; pointer events are queued and routed in order at the
/// start of the device's next frame.
/// </summary>
internal sealed class InputFeed : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
    ];

    private readonly Device device;
    private readonly bool hooked;
    private Vector2 last = new(-1, -1);
    private readonly StringBuilder typed = new();

    public InputFeed(Device device)
    {
        this.device = device;
        hooked = MouseButtonHook.Install(OnButton, device.Log.Write);
    }

    /// <summary>Called from inside raylib's event poll: only queues.</summary>
    private void OnButton(bool pressed, Vector2 windowPoint)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        device.Input.Queue(pressed ? PointerAction.Down : PointerAction.Up, box.ToCanvas(windowPoint));
    }

    public void Feed(Letterbox box)
    {
        var input = device.Input;
        var p = box.ToCanvas(Raylib.GetMousePosition());
        if (p != last)
        {
            input.Queue(PointerAction.Move, p);
            last = p;
        }
        if (!hooked)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Queue(PointerAction.Down, p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Queue(PointerAction.Up, p);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Wheel(wheel);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.TextInput(typed.ToString());

        // Presses come from raylib's key queue, which keeps a press released within the same frame.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ctrl && k == KeyboardKey.V) input.Paste(device.Platform.GetClipboard());
            foreach (var (from, to) in Keys)
                if (from == k) input.KeyDown(to);
        }
        foreach (var (from, to) in Keys)
            if (to != Key.Escape && Raylib.IsKeyPressedRepeat(from)) input.KeyDown(to);
    }

    public void Dispose() => MouseButtonHook.Remove();
}
