namespace Auth;

/// <summary>An authenticator: establishes who the user is on this device.</summary>
public interface IAuth
{
    void Init(Action initedCallback);

    void Auth(Action successCallback, Action<string> failureCallback);

    void Share(string title, string content, string screenShotUri, string clickUrl, Action successCallback, Action<string> failureCallback);

    string GetNickName();

    string GetAuthID();

    List<string>? GetFriends();

    string GetToken();
}
