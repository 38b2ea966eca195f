/*
 * Builds the error answers that handlers return or middleware executes; the named helpers all end
 * in Error, which fixes the body shape and the JSON options. Nothing is written until the returned
 * IResult is executed.
 */
using Lumio.Backend.Contracts;
using Microsoft.AspNetCore.Http;

namespace Lumio.Backend.Errors;

/// <summary>The error answers of the service, all in the one <see cref="ApiError"/> shape.</summary>
public static class ApiResults
{
    public static IResult Error(int status, string message, string error, IReadOnlyDictionary<string, string[]>? details = null) =>
        Results.Json(new ApiError(message, details, error), BackendJson.Options, statusCode: status);

    public static IResult Invalid(IReadOnlyDictionary<string, string[]> details) =>
        Error(StatusCodes.Status400BadRequest, "The request is not valid.", "InvalidRequest", details);

    public static IResult Invalid(string field, string message) =>
        Invalid(new Dictionary<string, string[]> { [field] = [message] });

    /// <summary>
    /// The detail is filed under the given field, so a caller whose input names the user
    /// differently can pass that name.
    /// </summary>
    public static IResult UserNotFound(string field = "userId") =>
        Error(StatusCodes.Status404NotFound, "User not found.", "UserNotFound", new Dictionary<string, string[]> { [field] = ["no such user"] });

    /// <summary>
    /// The detail key is the name of the ticket header, which tells the client what to send again.
    /// </summary>
    public static IResult NotAuthenticated() =>
        Error(StatusCodes.Status401Unauthorized, "Your session has ended. Please sign in again.", "NotAuthenticated",
            new Dictionary<string, string[]> { [Security.SessionTickets.Header] = ["missing, unknown or expired session ticket"] });
}
