namespace Lumio.RoomNet.Protocol;

/// <summary>How a message travels: reliable and ordered, or latest-only; voice has its own latest-only lane.</summary>
public enum DeliveryChannel : byte
{
    Reliable = 0,
    Unreliable = 1,
    Voice = 2,
}
