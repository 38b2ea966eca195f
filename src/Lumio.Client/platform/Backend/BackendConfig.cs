namespace Platform.Backend;

/// <summary>Settings of the back-end client, loaded from "Configs/BackendConfig".</summary>
public sealed class BackendConfig
{
    public const string PATH = "Configs/BackendConfig";

    /// <summary>Base address of the service; empty for the embedded loopback service.</summary>
    public string mServerUrl = "";

    public int mEmbeddedPort = 47800;

    /// <summary>Ports of the room server started beside the embedded service; the title data's master ports name them.</summary>
    public int mEmbeddedRoomUdpPort = 47801;

    public int mEmbeddedRoomTcpPort = 47802;

    /// <summary>Where the embedded service keeps its database and secrets; empty for the user's shared Lumio data folder.</summary>
    public string mEmbeddedDataFolder = "";

    /// <summary>The back-end title identifier sent with the login.</summary>
    public string mTitleId = "lumio";

    public int mTimeoutSeconds = 15;

    /// <summary>The fixed text of the custom-identifier salt.</summary>
    public string mCustomIdSaltText = "";

    /// <summary>Development builds derive the custom identifier of this identity at sign-in and compare it with <see cref="mSelfCheckCustomID"/>; empty leaves the check out.</summary>
    public string mSelfCheckAuthID = "";

    public string mSelfCheckCustomID = "";

    /// <summary>The integer preference the developer options set: 1 live environment, 0 debug environment.</summary>
    public string mEnvironmentPreference = "BackendEnvironment";

    public string mLiveEnvironmentNotice = "Live back-end environment";

    public string mDebugEnvironmentNotice = "Debug back-end environment";
}
