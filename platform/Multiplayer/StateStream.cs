using System.Buffers.Binary;
using System.Numerics;

namespace Konvoi.Platform.Multiplayer;

/// <summary>
/// What an observed component writes into its object's state each send: values one after another,
/// with no tags, so the reader must read the same kinds in the same order. The truck's six values
/// are 44 bytes.
/// </summary>
public sealed class StateWriter
{
    readonly byte[] buffer = new byte[Protocol.ProtocolLimits.MaxStateBytes];

    public int Length { get; private set; }

    internal void Reset() => Length = 0;

    internal byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();

    Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length) throw new InvalidOperationException($"an object's state is at most {buffer.Length} bytes");
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void Write(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(Vector3 value)
    {
        Write(value.X); Write(value.Y); Write(value.Z);
    }

    public void Write(Quaternion value)
    {
        Write(value.X); Write(value.Y); Write(value.Z); Write(value.W);
    }
}

/// <summary>Reads a state in the order it was written; a state cut short reads as zeros past its end rather than failing the frame.</summary>
public sealed class StateReader
{
    byte[] data = [];
    int position;

    internal void Reset(byte[] state)
    {
        data = state;
        position = 0;
        IsComplete = true;
    }

    /// <summary>Whether everything read so far was there: false once a read ran past the end.</summary>
    public bool IsComplete { get; private set; } = true;

    ReadOnlySpan<byte> Take(int count)
    {
        if (position + count > data.Length)
        {
            IsComplete = false;
            position = data.Length;
            return new byte[count];
        }
        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    public float ReadFloat()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // A corrupt or hostile state must not put NaN into anyone's physics.
        return float.IsFinite(value) ? value : 0f;
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public bool ReadBool() => Take(1)[0] != 0;
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
}
