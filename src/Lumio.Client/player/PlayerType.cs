namespace LuPlayer;

public enum PlayerType
{
    /// <summary>The user of this client.</summary>
    MainPlayer = 0,
    /// <summary>Anyone else.</summary>
    RemotePlayer = 1,
}
