using LuNet;
using Lumio.RoomNet.Client;

namespace UI;

/// <summary>
/// The lobby's room list, read from the network module on every call, in the chosen order. Rooms that
/// tie keep the order of the lobby's report.
/// </summary>
public sealed class RoomSelectModel : BaseModel
{
    private readonly List<RoomInfo> mSorted = [];
    private ROOM_SORT_OPTION mSortOption;

    public void SetSortOption(ROOM_SORT_OPTION option) => mSortOption = option;

    public int GetTotalCount() => GetRoomInfos()?.Count ?? 0;

    public RoomInfo? GetItem(int index)
    {
        var rooms = GetRoomInfos();
        if (rooms is null || index < 0 || index >= rooms.Count)
            return null;
        Sort(rooms);
        return mSorted[index];
    }

    private static List<RoomInfo>? GetRoomInfos() => NetMgr.Inst()?.GetRoomInfos();

    private void Sort(List<RoomInfo> rooms)
    {
        // LINQ's ordering is stable: rooms that tie keep the lobby's order
        IEnumerable<RoomInfo> ordered = mSortOption switch
        {
            ROOM_SORT_OPTION.ByMaxPlayerCount => rooms.OrderByDescending(r => r.MaxPlayers),
            ROOM_SORT_OPTION.ByName => rooms.OrderBy(RoomSelectItemMono.GetRoomName, StringComparer.CurrentCultureIgnoreCase),
            _ => rooms.OrderByDescending(r => r.PlayerCount),
        };
        mSorted.Clear();
        mSorted.AddRange(ordered);
    }
}
