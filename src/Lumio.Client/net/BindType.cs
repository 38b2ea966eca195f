namespace LuNet;

/// <summary>What a network object announces itself as when it comes and goes.</summary>
public enum BindType
{
    None = 0,
    PlayerInfo = 1,
    Prop = 2,
}
