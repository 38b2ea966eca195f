namespace LuAvatars;

/// <summary>Which model of an avatar is meant: one level of detail, or the group that holds all three.</summary>
public enum AVATAR_LOD_LEVEL
{
    None = 0,
    LOD1 = 1,
    LOD2 = 2,
    LOD3 = 3,
    LODGroup = 4,
}
