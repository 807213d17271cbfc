namespace Konvoi.Protocol.Wire;

/// <summary>A packet that does not decode: truncated, an unknown kind, a length past its limit, bad text.</summary>
public sealed class MalformedPacketException(string message) : Exception(message);
