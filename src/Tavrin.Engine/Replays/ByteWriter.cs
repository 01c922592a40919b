using System.Buffers.Binary;
using System.Text;

namespace Tavrin.Engine.Replays;

/// <summary>A growing buffer of bytes with the variable-length numbers recordings are made of.</summary>
public sealed class ByteWriter
{
    private byte[] buffer;

    /// <summary>The most bytes one variable-length number takes.</summary>
    public const int MaxVarintBytes = 10;

    public ByteWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live array, not a copy: a later write that grows the buffer leaves an earlier
    /// span on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Written.ToArray();

    public void Byte(byte value)
    {
        Room(1);
        buffer[Length++] = value;
    }

    /// <summary>An unsigned number in seven-bit groups, low first: small numbers take one byte.</summary>
    public void Unsigned(ulong value)
    {
        Room(MaxVarintBytes);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[Length++] = (byte)value;
    }

    /// <summary>A signed number folded so that small magnitudes of either sign stay small.</summary>
    public void Signed(long value) => Unsigned((ulong)((value << 1) ^ (value >> 63)));

    public void Double(double value)
    {
        Room(8);
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(Length), BitConverter.DoubleToInt64Bits(value));
        Length += 8;
    }

    public void Single(float value)
    {
        Room(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), BitConverter.SingleToInt32Bits(value));
        Length += 4;
    }

    public void Text(string value)
    {
        // The prefix counts UTF-8 bytes, not characters.
        var count = Encoding.UTF8.GetByteCount(value);
        Unsigned((ulong)count);
        Room(count);
        Length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        Unsigned((ulong)value.Length);
        Raw(value);
    }

    /// <summary>
    /// Adds no length prefix, unlike Bytes.
    /// </summary>
    public void Raw(ReadOnlySpan<byte> value)
    {
        Room(value.Length);
        value.CopyTo(buffer.AsSpan(Length));
        Length += value.Length;
    }

    private void Room(int count)
    {
        if (Length + count > buffer.Length)
        {
            // Doubling keeps repeated small appends cheap; the other bound covers a single write
            // larger than that.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
    }
}
