namespace Lumio.Engine.Raylib;

/// <summary>
/// Writes the window to PNG files on request, at the end of the next drawn frame. Attach it after the UI
/// renderer, so the pictures hold the UI too (after-render handlers run in the order they were added).
/// </summary>
public sealed class WindowCapture : IDisposable
{
    private readonly WindowHost _host;
    private readonly Queue<(string Path, Action<string?> Done)> _requests = new();

    private WindowCapture(WindowHost host)
    {
        _host = host;
        _host.AfterRender += OnAfterRender;
    }

    public static WindowCapture Attach(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new WindowCapture(host);
    }

    /// <summary>Queues a picture of the next frame; <paramref name="done"/> gets null once written, else the reason.</summary>
    public void Request(string path, Action<string?> done)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(done);
        _requests.Enqueue((path, done));
    }

    public void Dispose() => _host.AfterRender -= OnAfterRender;

    private void OnAfterRender(WindowHost host)
    {
        while (_requests.TryDequeue(out var request))
        {
            string? error = null;
            try
            {
                ScreenCapture.SavePng(request.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            request.Done(error);
        }
    }
}
