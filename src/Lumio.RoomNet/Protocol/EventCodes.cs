namespace Lumio.RoomNet.Protocol;

/// <summary>Room event codes applications may raise; 0 and the codes above the range are kept for the service.</summary>
public static class EventCodes
{
    public const byte FirstUser = 1;
    public const byte LastUser = 199;

    public static bool IsUserCode(byte code) => code is >= FirstUser and <= LastUser;
}
