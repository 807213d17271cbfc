using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Konvoi.Protocol.Wire;

/// <summary>
/// Writes a message into a growable buffer, little-endian. One writer is reused for many messages
/// (<see cref="Reset"/>), so the hot paths of the server allocate nothing per send.
/// </summary>
public sealed class PacketWriter(int capacity = 256)
{
    byte[] buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public byte[] ToArray() => Written.ToArray();

    Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void U8(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => U8(value ? (byte)1 : (byte)0);
    public void U16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void F32(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void F64(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void Vector(Vector3 v)
    {
        F32(v.X); F32(v.Y); F32(v.Z);
    }

    public void Rotation(Quaternion q)
    {
        F32(q.X); F32(q.Y); F32(q.Z); F32(q.W);
    }

    /// <summary>UTF-8 with a 16-bit byte count.</summary>
    public void Text(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("text too long to send", nameof(value));
        U16((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>Bytes with a 16-bit count.</summary>
    public void Bytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue) throw new ArgumentException("byte array too long to send", nameof(value));
        U16((ushort)value.Length);
        value.CopyTo(Take(value.Length));
    }

    public void Raw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    /// <summary>Reserves a byte to fill in later (a count not known yet); returns its position.</summary>
    public int Placeholder()
    {
        Take(1)[0] = 0;
        return Length - 1;
    }

    public void Patch(int position, byte value) => buffer[position] = value;
}
