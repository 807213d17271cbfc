using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Konvoi.Protocol.Wire;

/// <summary>
/// Reads a message from bytes that came off the network, so every read checks what is left and every
/// length against its limit; anything wrong throws <see cref="MalformedPacketException"/>.
/// </summary>
public ref struct PacketReader(ReadOnlySpan<byte> data)
{
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly ReadOnlySpan<byte> data = data;
    int position;

    public readonly int Remaining => data.Length - position;

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedPacketException($"packet ends early (wanted {count} bytes, {Remaining} left)");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte U8() => Take(1)[0];

    public bool Bool() => U8() switch
    {
        0 => false,
        1 => true,
        var b => throw new MalformedPacketException($"a flag of {b}"),
    };

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A float that must be a real number: NaN or infinity would poison every receiver's physics.</summary>
    public float F32()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(value) ? value : throw new MalformedPacketException("a number that is not finite");
    }

    public double F64()
    {
        double value = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return double.IsFinite(value) ? value : throw new MalformedPacketException("a number that is not finite");
    }

    public Vector3 Vector() => new(F32(), F32(), F32());
    public Quaternion Rotation() => new(F32(), F32(), F32(), F32());

    /// <summary>UTF-8 text of at most <paramref name="maxChars"/> characters.</summary>
    public string Text(int maxChars)
    {
        int count = U16();
        if (count > maxChars * 4) throw new MalformedPacketException($"text of {count} bytes, more than {maxChars} characters allow");
        string text;
        try { text = strictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new MalformedPacketException("text that is not UTF-8"); }
        return text.Length <= maxChars ? text : throw new MalformedPacketException($"text of {text.Length} characters, limit {maxChars}");
    }

    public byte[] Bytes(int maxLength)
    {
        int count = U16();
        return count <= maxLength ? Take(count).ToArray() : throw new MalformedPacketException($"{count} bytes, limit {maxLength}");
    }

    /// <summary>A count of items that follow, at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        int count = U8();
        return count <= max ? count : throw new MalformedPacketException($"{count} items, limit {max}");
    }

    /// <summary>Fails unless the whole packet was read: trailing bytes mean the sender speaks something else.</summary>
    public readonly void End()
    {
        if (Remaining != 0) throw new MalformedPacketException($"{Remaining} bytes left over");
    }
}
