namespace LuPlayer;

/// <summary>Custom player properties; the wire key of a member is its name.</summary>
public enum PlayerCustomProperty
{
    Invalid = 0,
    ChatMessage = 1,
}
