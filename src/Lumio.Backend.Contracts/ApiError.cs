namespace Lumio.Backend.Contracts;

/// <summary>The one error shape of every failed call: a readable message and, per field, what is wrong with it.</summary>
public sealed record ApiError(string Message, IReadOnlyDictionary<string, string[]>? Details = null, string? Error = null)
{
    public static ApiError Field(string message, string field, string fieldMessage, string? error = null) =>
        new(message, new Dictionary<string, string[]> { [field] = [fieldMessage] }, error);
}
