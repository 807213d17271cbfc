/*
 * Holds one value of a small set of types, together with its wire format. Values come in through
 * the implicit conversions, From or Read, and go out through the typed getters, Boxed or Write.
 * Kind decides which of the two storage fields counts, and the getters, equality and writing all
 * depend on it.
 */
using Konvoi.Protocol.Wire;

namespace Konvoi.Protocol;

public enum ValueKind : byte
{
    /// <summary>No value: as a property, removes it.</summary>
    None = 0,
    /// <summary>
    /// The number is the first byte of a written value. None must stay 0 so that a default NetValue
    /// is None.
    /// </summary>
    Int = 1,
    Float = 2,
    Bool = 3,
    Text = 4,
    Bytes = 5,
}

/// <summary>A typed value of a remote action's argument or a custom property.</summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    /// <summary>
    /// Holds an int as it is, a float's raw bits, or 0 and 1 for a bool; 0 for the other kinds.
    /// </summary>
    readonly int bits;
    /// <summary>
    /// The string or byte array itself, not a copy: changing the array later changes this value.
    /// </summary>
    readonly object? reference;

    /// <summary>
    /// Private, so that kind and payload can be paired only by the conversions below.
    /// </summary>
    NetValue(ValueKind kind, int bits, object? reference)
    {
        Kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    public ValueKind Kind { get; }

    public static readonly NetValue None = default;

    public static implicit operator NetValue(int value) => new(ValueKind.Int, value, null);
    /// <summary>
    /// Keeps the bit pattern, not a rounded number: 1.0f is stored as 1065353216.
    /// </summary>
    public static implicit operator NetValue(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static implicit operator NetValue(bool value) => new(ValueKind.Bool, value ? 1 : 0, null);
    /// <summary>
    /// Null is refused here and for byte arrays, which is why AsText and AsBytes can use their
    /// reference without a test.
    /// </summary>
    public static implicit operator NetValue(string value) => new(ValueKind.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public static implicit operator NetValue(byte[] value) => new(ValueKind.Bytes, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>A value from a boxed int, float, bool, string or byte array; anything else is refused.</summary>
    public static NetValue From(object value) => value switch
    {
        int i => i,
        float f => f,
        bool b => b,
        string s => s,
        byte[] a => a,
        _ => throw new ArgumentException($"a {value?.GetType().Name ?? "null"} cannot travel; use int, float, bool, string or byte[]"),
    };

    /// <summary>
    /// The getters do not convert between kinds: AsFloat on an Int throws.
    /// </summary>
    public int AsInt => Kind == ValueKind.Int ? bits : throw Wrong(ValueKind.Int);
    public float AsFloat => Kind == ValueKind.Float ? BitConverter.Int32BitsToSingle(bits) : throw Wrong(ValueKind.Float);
    public bool AsBool => Kind == ValueKind.Bool ? bits != 0 : throw Wrong(ValueKind.Bool);
    public string AsText => Kind == ValueKind.Text ? (string)reference! : throw Wrong(ValueKind.Text);
    public byte[] AsBytes => Kind == ValueKind.Bytes ? (byte[])reference! : throw Wrong(ValueKind.Bytes);

    /// <summary>The value as the CLR type it stands for (null for <see cref="ValueKind.None"/>).</summary>
    public object? Boxed => Kind switch
    {
        ValueKind.Int => AsInt,
        ValueKind.Float => AsFloat,
        ValueKind.Bool => AsBool,
        ValueKind.Text or ValueKind.Bytes => reference,
        _ => null,
    };

    InvalidOperationException Wrong(ValueKind wanted) => new($"the value is {Kind}, not {wanted}");

    /// <summary>Fails the way the wire would: the sender learns of a limit before the server drops it.</summary>
    public void CheckLimits()
    {
        // Exactly 512 characters pass, 513 throw. Kinds other than text and bytes have a fixed
        // size and need no test.
        if (Kind == ValueKind.Text && AsText.Length > ProtocolLimits.MaxTextValueLength)
            throw new ArgumentException($"text longer than {ProtocolLimits.MaxTextValueLength} characters");
        if (Kind == ValueKind.Bytes && AsBytes.Length > ProtocolLimits.MaxBytesValueLength)
            throw new ArgumentException($"byte array longer than {ProtocolLimits.MaxBytesValueLength} bytes");
    }

    public void Write(PacketWriter w)
    {
        w.U8((byte)Kind);
        switch (Kind)
        {
            // Read takes a float back with F32, so I32 and F32 must use the same four bytes. None
            // has no case: its kind byte is all there is.
            case ValueKind.Int or ValueKind.Float: w.I32(bits); break;
            case ValueKind.Bool: w.Bool(bits != 0); break;
            case ValueKind.Text: w.Text(AsText); break;
            case ValueKind.Bytes: w.Bytes(AsBytes); break;
        }
    }

    /// <summary>
    /// Each result passes through an implicit conversion, which sets the kind again.
    /// </summary>
    public static NetValue Read(ref PacketReader r) => (ValueKind)r.U8() switch
    {
        ValueKind.None => None,
        ValueKind.Int => r.I32(),
        ValueKind.Float => r.F32(),
        ValueKind.Bool => r.Bool(),
        ValueKind.Text => r.Text(ProtocolLimits.MaxTextValueLength),
        ValueKind.Bytes => r.Bytes(ProtocolLimits.MaxBytesValueLength),
        var k => throw new MalformedPacketException($"a value of kind {(byte)k}"),
    };

    /// <summary>
    /// Kind comes first because the int 1 and true share the same bits. Floats compare by bits, so
    /// NaN equals an identical NaN, while 0f and -0f differ.
    /// </summary>
    public bool Equals(NetValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.Text => AsText == other.AsText,
        ValueKind.Bytes => AsBytes.AsSpan().SequenceEqual(other.AsBytes),
        _ => bits == other.bits,
    };

    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);
    /// <summary>
    /// Byte arrays add 0, since equal contents in two arrays must hash alike; Equals separates the
    /// collisions.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, bits, reference is string s ? s.GetHashCode(StringComparison.Ordinal) : 0);
    public static bool operator ==(NetValue a, NetValue b) => a.Equals(b);
    public static bool operator !=(NetValue a, NetValue b) => !a.Equals(b);
    /// <summary>
    /// The invariant culture keeps 1.5 from printing as "1,5" on some systems.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ValueKind.None => "none",
        ValueKind.Bytes => $"{AsBytes.Length} bytes",
        _ => Convert.ToString(Boxed, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
