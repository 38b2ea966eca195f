namespace Platform.Backend;

/// <summary>
/// Where the back-end answers. The app's composition root decides: the configured server, or a
/// service it runs (or reuses) on this machine. The client only ever learns the address.
/// </summary>
public interface IBackendEndpoint
{
    /// <summary>The base address to use with <paramref name="config"/>; may start a local service first.</summary>
    Task<Uri> ResolveAsync(BackendConfig config, CancellationToken ct);

    /// <summary>
    /// Told when nothing answered at <paramref name="address"/>. True when the next resolve looks again
    /// (the client then connects anew, without its session ticket); false keeps the connection.
    /// </summary>
    bool Unreachable(Uri address);
}
