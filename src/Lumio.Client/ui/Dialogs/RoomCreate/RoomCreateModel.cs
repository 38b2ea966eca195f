using Lumio.Client;
using Profile;

namespace UI;

public sealed class RoomCreateModel : BaseModel
{
    public const string ROOM_OF = "Room of";

    /// <summary>"Room of" (translated) and the user's display name, "NewUser" while it has none.</summary>
    public static string GetDefaultRoomName()
    {
        var name = ProfileMgr.Inst()?.GetDisplayName(LuTools.GetMyGuid());
        return LuTools.GetLocalize(ROOM_OF) + " " + (string.IsNullOrEmpty(name) ? ProfileMgr.FALLBACK_DISPLAY_NAME : name);
    }
}
