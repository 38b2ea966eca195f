using System.Text.Json.Serialization;

namespace LuAvatars;

/// <summary>One row of <see cref="VRMConfig"/>: an avatar item id and the folder and file stem of its models.</summary>
public sealed class Avatar2VRM
{
    [JsonInclude]
    public string AvatarID = string.Empty;

    [JsonInclude]
    public string VRM_ID = string.Empty;

    [JsonInclude]
    public bool AllowViolent;
}
