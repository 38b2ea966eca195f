using Lumio.Backend.Client;

namespace Platform.Backend;

/// <summary>A failed back-end request as the client modules see it: the message, the field details and the whole text for the log.</summary>
public sealed class BackendError
{
    public BackendError(string errorMessage, IReadOnlyDictionary<string, string[]>? errorDetails = null, int httpCode = 0, string error = "")
    {
        ErrorMessage = errorMessage;
        ErrorDetails = errorDetails?.ToDictionary(d => d.Key, d => d.Value.ToList());
        HttpCode = httpCode;
        Error = error;
    }

    public string ErrorMessage { get; }

    /// <summary>Field name to messages, in the order the server sent them; null when it sent none.</summary>
    public Dictionary<string, List<string>>? ErrorDetails { get; }

    /// <summary>0 when no answer arrived.</summary>
    public int HttpCode { get; }

    public string Error { get; }

    public static BackendError From(BackendException e) => new(e.Error.Message, e.Error.Details, e.StatusCode, e.Error.Error ?? "");

    /// <summary>Everything known about the failure, for the log.</summary>
    public string GenerateErrorReport()
    {
        var text = $"{Error} ({HttpCode}): {ErrorMessage}";
        if (ErrorDetails is null)
            return text;
        return text + string.Concat(ErrorDetails.Select(d => $"\n  {d.Key}: {string.Join("; ", d.Value)}"));
    }

    public override string ToString() => GenerateErrorReport();
}
