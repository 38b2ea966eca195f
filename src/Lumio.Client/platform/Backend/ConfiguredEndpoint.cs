namespace Platform.Backend;

/// <summary>The endpoint of a client that runs no service of its own: the configured server address.</summary>
public sealed class ConfiguredEndpoint : IBackendEndpoint
{
    public Task<Uri> ResolveAsync(BackendConfig config, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrWhiteSpace(config.mServerUrl))
            throw new InvalidOperationException($"No back-end address: set {BackendService.SERVER_URL_VARIABLE} or BackendConfig's mServerUrl.");
        return Task.FromResult(AddressOf(config.mServerUrl));
    }

    /// <summary>A configured server stays the one to use; it may answer again.</summary>
    public bool Unreachable(Uri address) => false;

    /// <summary>The base address of a configured URL, always ending in "/".</summary>
    public static Uri AddressOf(string serverUrl) => new(serverUrl.Trim().TrimEnd('/') + "/");
}
