namespace Lumio.RoomNet.Protocol;

/// <summary>A message that does not decode: truncated, malformed, over a limit or of an unknown kind.</summary>
public sealed class WireFormatException(string message) : Exception(message);
