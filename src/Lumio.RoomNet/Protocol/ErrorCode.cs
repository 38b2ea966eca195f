namespace Lumio.RoomNet.Protocol;

/// <summary>Result codes of room operations, as clients receive them with a message text.</summary>
public static class ErrorCode
{
    public const int Ok = 0;
    public const int InvalidOperation = -2;
    public const int OperationNotAllowed = -3;
    public const int ServerBusy = -4;
    public const int JoinFailedNoPlace = 32749;
    public const int AlreadyInRoom = 32750;
    public const int RoomNotFound = 32758;
    public const int NoMatchFound = 32760;
    public const int RoomClosed = 32764;
    public const int RoomFull = 32765;
    public const int RoomNameTaken = 32766;
}
