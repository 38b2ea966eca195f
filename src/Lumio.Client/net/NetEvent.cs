namespace LuNet;

/// <summary>Room event codes (one byte on the wire). Only 1 to 198 are sent or acted on.</summary>
public enum NetEvent
{
    None = 0,
    /// <summary>The sender's user data changed: fetch it again.</summary>
    UserDataChanged = 1,
    /// <summary>The sender's profile changed: fetch it again.</summary>
    ProfileChanged = 2,
    Max = 199,
}
