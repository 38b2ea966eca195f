namespace Platform.Backend;

/// <summary>Settings of the back-end client, loaded from "Configs/BackendConfig".</summary>
public sealed class BackendConfig
{
    public const string PATH = "Configs/BackendConfig";

    /// <summary>Base address of the service; empty for the embedded loopback service.</summary>
    public string mServerUrl = "";

    public int mEmbeddedPort = 47800;

    /// <summary>Where the embedded service keeps its database and secrets; empty for the user's shared Lumio data folder.</summary>
    public string mEmbeddedDataFolder = "";

    /// <summary>The back-end title identifier sent with the login.</summary>
    public string mTitleId = "lumio";

    public int mTimeoutSeconds = 15;

    /// <summary>The fixed text of the custom-identifier salt.</summary>
    public string mCustomIdSaltText = "";
}
