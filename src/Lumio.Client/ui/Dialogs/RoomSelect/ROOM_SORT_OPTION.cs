namespace UI;

/// <summary>The orders the room list offers.</summary>
public enum ROOM_SORT_OPTION
{
    ByCurrentPlayerCount = 0,
    ByMaxPlayerCount = 1,
    ByName = 2,
}
