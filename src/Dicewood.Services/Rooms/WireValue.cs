using System.Globalization;

namespace Dicewood.Services.Rooms;

public enum WireValueKind : byte { None = 0, Int = 1, Text = 2 }

/// <summary>The content of an event or the value of a room property: nothing, a 32-bit integer or a text.</summary>
public readonly record struct WireValue(WireValueKind Kind, int Int, string? Text)
{
    public static readonly WireValue None = default;

    public static WireValue Of(int value) => new(WireValueKind.Int, value, null);

    public static WireValue Of(string value) => new(WireValueKind.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public bool IsNone => Kind == WireValueKind.None;

    public static implicit operator WireValue(int value) => Of(value);

    public static implicit operator WireValue(string value) => Of(value);

    public override string ToString() => Kind switch
    {
        WireValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        WireValueKind.Text => Text!,
        _ => "",
    };
}
