namespace Lumio.Client;

/// <summary>Who is signed in: served by the authentication module once it exists.</summary>
public interface IUserIdentity
{
    /// <summary>The back-end user identifier; empty before sign-in.</summary>
    string GetGuid();
}
