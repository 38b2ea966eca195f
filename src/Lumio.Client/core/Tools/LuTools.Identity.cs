namespace Lumio.Client;

public static partial class LuTools
{
    /// <summary>The signed-in user's back-end identifier; empty before sign-in.</summary>
    public static string GetMyGuid() => ClientServices.TryGetIdentity(out var identity) ? identity.GetGuid() : string.Empty;
}
