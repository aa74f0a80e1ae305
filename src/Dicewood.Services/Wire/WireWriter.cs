/*
 * Builds a frame in one growing buffer, with _length marking both the end of the data and the next
 * write position. Each write reserves room through Ensure, stores its bytes and advances _length.
 * Composite writes reuse the primitive ones, and their field order is the order WireReader
 * expects.
 */
using System.Buffers.Binary;
using System.Text;
using Dicewood.Services.Rooms;

namespace Dicewood.Services.Wire;

/// <summary>Writes the compact binary framing: varint lengths, little-endian integers, UTF-8 texts.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer, not a copy: later writes or Reset can change what it shows, and
    /// growth leaves it on the old array. Use ToArray to keep a frame.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    /// <summary>
    /// Keeps the allocated buffer, so one writer can serve many frames.
    /// </summary>
    public void Reset() => _length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
    }

    public void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void Int64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void VarUInt(uint value)
    {
        // A 32-bit value needs at most five groups of seven bits, so one reservation covers the
        // loop.
        Ensure(5);
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits, with the top one set to say more follows. 300
            // writes AC, then 300 >> 7 = 2 writes 02.
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void Text(string value)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is one char but writes length 2.
        var count = Encoding.UTF8.GetByteCount(value);
        VarUInt((uint)count);
        Ensure(count);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    /// <summary>A text that may be absent: a presence flag, then the text.</summary>
    public void OptionalText(string? value)
    {
        Bool(value is not null);
        if (value is not null) Text(value);
    }

    public void Value(WireValue value)
    {
        // The kind byte tells the reader what follows; None has no payload, so the switch has no
        // case for it.
        Byte((byte)value.Kind);
        switch (value.Kind)
        {
            case WireValueKind.Int: Int32(value.Int); break;
            case WireValueKind.Text: Text(value.Text!); break;
        }
    }

    public void Properties(IReadOnlyDictionary<string, WireValue> properties)
    {
        VarUInt((uint)properties.Count);
        foreach (var (key, value) in properties)
        {
            Text(key);
            Value(value);
        }
    }

    public void Texts(IReadOnlyList<string> values)
    {
        VarUInt((uint)values.Count);
        foreach (var value in values) Text(value);
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Doubling keeps repeated small writes cheap, and the other operand covers a single large
        // one: a full 256-byte buffer grows to 512 for 4 more bytes, but to 856 for 600.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}
