/*
 * Supplies the byte codes of the record format and the buffer that encodes values into it. Each
 * write method claims its bytes through Reserve, which grows the buffer when needed and moves the
 * end forward, so output lies in call order. Nothing checks that the sequence forms a valid
 * record; that rests with the caller. Take the result with ToArray, which copies, before Dispose
 * gives the buffer back.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Rivetor.Records;

/// <summary>Record type and type codes of the binary object-graph format, as written by <see cref="RecordWriter"/>.</summary>
internal static class Nrbf
{
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;

    // Binary types of members and array items.
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;

    // Primitive types.
    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    public const byte ArraySingle = 0;
}

/// <summary>A growing little-endian byte buffer, on pooled arrays, with the format's primitive encodings.</summary>
internal sealed class NrbfOutput : IDisposable
{
    private byte[] _buffer;
    private int _length;

    public NrbfOutput(int capacity = 1024)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16));
    }

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        // An empty array replaces the returned one, so a second Dispose cannot hand the same
        // buffer to the pool twice.
        _buffer = [];
        _length = 0;
    }

    public void Byte(byte value)
    {
        Reserve(1)[0] = value;
    }

    public void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>A length-prefixed string: UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public void LengthPrefixed(string value)
    {
        // The prefix counts UTF-8 bytes, not characters. A count of 300 is written as AC 02: the
        // low seven bits (2C) with the high bit set to say more follows, then 300 >> 7 = 2.
        int count = Encoding.UTF8.GetByteCount(value);
        uint rest = (uint)count;
        while (rest >= 0x80)
        {
            Byte((byte)(rest | 0x80));
            rest >>= 7;
        }
        Byte((byte)rest);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>
    /// The span points into the current buffer, so fill it before the next reservation, which may
    /// replace that buffer.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _length < count)
            Grow(count);
        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private void Grow(int count)
    {
        // Doubling keeps repeated small writes from copying each time; the other operand covers
        // one large write. With 16 bytes held, 10 used and 100 wanted, it asks for 110.
        byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
