/*
 * Decodes primitive values from a block of memory through one forward-only cursor, Position. Each
 * read has Need check the bytes left, directly or through Byte or Raw, before it takes them and
 * advances. The bytes carry no type marks, so callers must read values in the order and kinds they
 * were written, as FrameReader does.
 */
using System.Buffers.Binary;
using System.Text;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Replays;

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end or a malformed number is a <see cref="ReplayFormatException"/>.</summary>
public sealed class ByteReader
{
    private readonly ReadOnlyMemory<byte> data;

    public ByteReader(ReadOnlyMemory<byte> data) => this.data = data;

    public int Position { get; private set; }

    public bool AtEnd => Position >= data.Length;

    public byte Byte()
    {
        Need(1);
        return data.Span[Position++];
    }

    public ulong Unsigned()
    {
        ulong value = 0;
        // Low group first: 0xAC 0x02 gives 0x2C + (2 << 7) = 300. Shifts 0 to 63 allow ten bytes;
        // if the tenth still has its high bit set, the loop ends and the number is refused.
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new ReplayFormatException("The replay holds a number too long to be one of its own.");
    }

    public long Signed()
    {
        var folded = Unsigned();
        // The lowest bit holds the sign: 3 becomes 1 ^ -1 = -2, and 4 becomes 2 ^ 0 = 2.
        return (long)(folded >> 1) ^ -(long)(folded & 1);
    }

    /// <summary>An unsigned number that must lie within [0, <paramref name="max"/>].</summary>
    public int Count(int max)
    {
        var value = Unsigned();
        // Compared before narrowing, so a huge value cannot wrap into a small int; max must not be
        // negative.
        if (value > (ulong)max)
        {
            throw new ReplayFormatException($"The replay holds a count of {value} where at most {max} can be.");
        }
        return (int)value;
    }

    public double Double()
    {
        Need(8);
        var value = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(data.Span[Position..]));
        Position += 8;
        return value;
    }

    public float Single()
    {
        Need(4);
        var value = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(data.Span[Position..]));
        Position += 4;
        return value;
    }

    public string Text(int maxBytes)
    {
        var count = Count(maxBytes);
        Need(count);
        string value;
        try
        {
            value = StrictUtf8.Encoding.GetString(data.Span.Slice(Position, count));
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("The replay holds text that is not UTF-8.");
        }
        // The length counts bytes, not characters, and the cursor passes the text only once it has
        // decoded.
        Position += count;
        return value;
    }

    public ReadOnlyMemory<byte> Bytes(int maxBytes)
    {
        var count = Count(maxBytes);
        return Raw(count);
    }

    /// <summary>
    /// The result is a view of the reader's own memory, not a copy, so it changes if the underlying
    /// buffer does.
    /// </summary>
    public ReadOnlyMemory<byte> Raw(int count)
    {
        Need(count);
        var value = data.Slice(Position, count);
        Position += count;
        return value;
    }

    /// <summary>
    /// Reading exactly up to the end passes, as does a count of zero there.
    /// </summary>
    private void Need(int count)
    {
        if (count < 0 || Position + count > data.Length)
        {
            throw new ReplayFormatException("The replay is cut short.");
        }
    }
}
