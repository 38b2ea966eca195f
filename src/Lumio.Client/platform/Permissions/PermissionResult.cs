namespace Platform.Permissions;

/// <summary>The answers of the permission facility, as the permission states store them.</summary>
public static class PermissionResult
{
    public const int DENIED = 0;
    public const int GRANTED = 1;
    public const int SHOULD_ASK = 2;
}
