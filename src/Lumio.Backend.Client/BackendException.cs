using Lumio.Backend.Contracts;

namespace Lumio.Backend.Client;

/// <summary>A failed back-end call: the server's error answer, or one made up for a connection failure (status 0).</summary>
public sealed class BackendException(ApiError error, int statusCode) : Exception(error.Message)
{
    public ApiError Error { get; } = error;

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public int StatusCode { get; } = statusCode;
}
