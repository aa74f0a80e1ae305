/*
 * Decodes a frame by walking one cursor over a borrowed span. Each read checks the bytes left
 * through Need or its own bound, then moves the cursor, so calls must follow the order in which
 * WireWriter wrote the fields. Composite reads such as Properties and Texts are built from the
 * primitive ones. A caller finishes with ExpectEnd to refuse leftover bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Dicewood.Services.Rooms;

namespace Dicewood.Services.Wire;

/// <summary>A frame that does not follow the framing rules.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Reads what <see cref="WireWriter"/> wrote; any inconsistency throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    /// <summary>No collection in a frame may claim more entries than this.</summary>
    public const int MaxItems = 512;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Index of the next unread byte. Copying the struct copies this cursor too, so pass the reader
    /// by ref when a helper has to advance it.
    /// </summary>
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly bool AtEnd => _position == _data.Length;

    public void ExpectEnd()
    {
        if (!AtEnd) throw new WireFormatException("trailing bytes");
    }

    public byte Byte()
    {
        Need(1);
        return _data[_position++];
    }

    /// <summary>
    /// Accepts just 0 and 1, so a misaligned read of some other byte fails here instead of passing
    /// as true.
    /// </summary>
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new WireFormatException("bad flag"),
    };

    public short Int16()
    {
        Need(2);
        var value = BinaryPrimitives.ReadInt16LittleEndian(_data[_position..]);
        _position += 2;
        return value;
    }

    public int Int32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }

    public long Int64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadInt64LittleEndian(_data[_position..]);
        _position += 8;
        return value;
    }

    /// <summary>
    /// Takes seven bits per byte, lowest group first, until a byte below 0x80 ends the number.
    /// Bytes AC 02 give 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300. A fifth byte that still has its
    /// high bit set throws.
    /// </summary>
    public uint VarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new WireFormatException("varint too long");
    }

    public string Text()
    {
        var count = VarUInt();
        // Compared while still unsigned, before the cast to int below, so a huge length cannot
        // turn negative and slip past.
        if (count > _data.Length - _position) throw new WireFormatException("text runs past the frame");
        try
        {
            var text = StrictUtf8.GetString(_data.Slice(_position, (int)count));
            _position += (int)count;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not UTF-8");
        }
    }

    public string? OptionalText() => Bool() ? Text() : null;

    public WireValue Value() => (WireValueKind)Byte() switch
    {
        WireValueKind.None => WireValue.None,
        WireValueKind.Int => WireValue.Of(Int32()),
        WireValueKind.Text => WireValue.Of(Text()),
        _ => throw new WireFormatException("unknown value kind"),
    };

    public Dictionary<string, WireValue> Properties()
    {
        var count = Count();
        var result = new Dictionary<string, WireValue>(count);
        for (var i = 0; i < count; i++)
        {
            var key = Text();
            // Value() runs before TryAdd, so the cursor moves past the value before a repeated key
            // is refused.
            if (!result.TryAdd(key, Value())) throw new WireFormatException("duplicate property key");
        }
        return result;
    }

    public string[] Texts()
    {
        var count = Count();
        var result = new string[count];
        for (var i = 0; i < count; i++) result[i] = Text();
        return result;
    }

    /// <summary>
    /// The limit is checked before Properties and Texts allocate by this number, so a short frame
    /// cannot demand a huge array.
    /// </summary>
    public int Count()
    {
        var count = VarUInt();
        if (count > MaxItems) throw new WireFormatException("too many entries");
        return (int)count;
    }

    private readonly void Need(int count)
    {
        // Subtracts instead of adding to the position, which leaves no sum that could overflow.
        if (_data.Length - _position < count) throw new WireFormatException("frame too short");
    }
}
