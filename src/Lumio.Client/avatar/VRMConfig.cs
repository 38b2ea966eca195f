using System.Text.Json.Serialization;

namespace LuAvatars;

/// <summary>The configuration asset "Configs/VRMConfig": which model each avatar item shows.</summary>
public sealed class VRMConfig
{
    public const string PATH = "Configs/VRMConfig";

    [JsonInclude]
    public Avatar2VRM[] mAvatar2VRMs = [];

    /// <summary>The model id of the first row for <paramref name="avatarID"/>, or empty.</summary>
    public string GetVRMID(string avatarID)
    {
        foreach (var row in mAvatar2VRMs)
        {
            if (row is not null && row.AvatarID == avatarID)
                return row.VRM_ID ?? string.Empty;
        }
        return string.Empty;
    }
}
