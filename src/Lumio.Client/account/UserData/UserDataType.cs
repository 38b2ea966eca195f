namespace UserData;

/// <summary>The per-user keys the client reads and writes; the key text is the member name.</summary>
public enum UserDataType
{
    FilterItem = 0,
    MutePlayer = 1,
    Avatar = 2,
    Prop = 3,
}
