using System.Numerics;
using System.Text;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>Reads the window's mouse, wheel, keys and typed characters and hands them to the engine's input routing in canvas units.</summary>
internal sealed class InputFeed
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
    ];

    private Vector2 last = new(-1, -1);
    private readonly StringBuilder typed = new();

    public void Feed(Device device, Letterbox box)
    {
        var input = device.Input;
        var p = box.ToCanvas(Raylib.GetMousePosition());
        if (p != last)
        {
            input.PointerMove(p);
            last = p;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(p);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Wheel(wheel);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.TextInput(typed.ToString());

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) input.Paste(device.Platform.GetClipboard());

        foreach (var (from, to) in Keys)
            if (Raylib.IsKeyPressed(from) || (to != Key.Escape && Raylib.IsKeyPressedRepeat(from))) input.KeyDown(to);
    }
}
