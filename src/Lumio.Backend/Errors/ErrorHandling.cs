/*
 * Wraps the request pipeline so that failures leave as ApiError bodies. Exceptions are caught by
 * the first middleware: a bad request is translated by Describe, a cancelled one is dropped, and
 * anything else is logged and answered with a plain 500. Error statuses set without a body are
 * filled in by the status code pages. Describe works partly from the wording of framework
 * messages, and text it does not recognise falls through to a more general answer.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumio.Backend.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumio.Backend.Errors;

/// <summary>
/// Turns every failure into the one error shape: bad bodies say which field is wrong, unexpected
/// faults are logged here and answered without any inner detail.
/// </summary>
public static partial class ErrorHandling
{
    /// <summary>
    /// Middleware covers just what is registered after it, so call this before adding the
    /// components whose failures it should shape.
    /// </summary>
    public static void UseApiErrors(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lumio.Backend.Errors");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                // The filter on HasStarted matters: once headers have gone out, the status and
                // body can no longer be replaced, so the exception travels on instead.
                await Describe(e).ExecuteAsync(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // the caller went away; nothing to answer
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                log.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                await ApiResults.Error(StatusCodes.Status500InternalServerError, "The server could not complete the request.", "InternalError")
                    .ExecuteAsync(context);
            }
        });
        // Runs for 4xx and 5xx responses that have no body yet, such as an unmatched route; errors
        // that handlers wrote themselves are left alone.
        app.UseStatusCodePages(async status =>
        {
            var code = status.HttpContext.Response.StatusCode;
            var result = code switch
            {
                StatusCodes.Status404NotFound => ApiResults.Error(code, "There is no such call.", "NotFound"),
                StatusCodes.Status405MethodNotAllowed => ApiResults.Error(code, "This call does not take that method.", "MethodNotAllowed"),
                StatusCodes.Status413PayloadTooLarge => TooLarge,
                StatusCodes.Status415UnsupportedMediaType => NotJson,
                _ => ApiResults.Error(code, "The request failed.", "Failed"),
            };
            await result.ExecuteAsync(status.HttpContext);
        });
    }

    /// <summary>
    /// Shared by the exception path in Describe and the status code path above, so both give the
    /// same answer for 413.
    /// </summary>
    private static readonly IResult TooLarge =
        ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "The request body is too large.", "BodyTooLarge", Detail("body", "too large"));

    private static readonly IResult NotJson =
        ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "Send the request body as JSON (Content-Type: application/json).", "UnsupportedMediaType");

    public static IResult Describe(BadHttpRequestException e)
    {
        // The tests run from specific to general: status code first, then a JSON cause, then the
        // message text, and last the parameter name.
        if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            return TooLarge;
        if (e.StatusCode == StatusCodes.Status415UnsupportedMediaType)
            return NotJson;
        if (e.InnerException is JsonException json)
            return ApiResults.Error(StatusCodes.Status400BadRequest, "The request body is not valid for this call.", "InvalidJson", JsonDetails(json));
        if (e.Message.Contains("no body was provided", StringComparison.OrdinalIgnoreCase))
            return ApiResults.Error(StatusCodes.Status400BadRequest, "A request body is required.", "MissingBody", Detail("body", "is required"));
        // For a message containing parameter "int limit" the pattern captures limit, which becomes
        // the field name. Without a match the detail is filed under "request".
        var parameter = ParameterName().Match(e.Message);
        return ApiResults.Error(e.StatusCode, "The request is not valid.", "InvalidRequest",
            Detail(parameter.Success ? parameter.Groups[1].Value : "request", "is malformed"));
    }

    private static Dictionary<string, string[]> JsonDetails(JsonException e)
    {
        var message = e.Message;
        // Names are taken from the part after "including:", so a quoted type name earlier in the
        // message is not mistaken for a field. 'message', 'labels' gives two entries, both "is
        // required".
        var missing = MissingProperties().Match(message);
        if (missing.Success)
            return QuotedName().Matches(missing.Groups[1].Value).ToDictionary(m => m.Groups[1].Value, _ => new[] { "is required" });
        // The path $.events[0].name becomes events[0].name; an empty path or a bare $ means the
        // document itself and is called body.
        var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "body" : e.Path.TrimStart('$', '.');
        if (message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // Match returns the first quoted text in the message, which is the unknown property;
            // the path is the fallback when nothing is quoted.
            var name = QuotedName().Match(message);
            return Detail(name.Success ? name.Groups[1].Value : field, "is not a known field");
        }
        if (message.Contains("null value", StringComparison.Ordinal))
            return Detail(field, "must not be null");
        if (message.Contains("could not be converted", StringComparison.Ordinal))
            return Detail(field, "has the wrong type");
        // Reached when none of the known phrases matched, which includes plain syntax errors.
        return Detail(field, "is not well-formed JSON");
    }

    private static Dictionary<string, string[]> Detail(string field, string message) => new() { [field] = [message] };

    /// <summary>
    /// Singleline lets the dot cross line breaks, so the captured list runs to the end of the
    /// message.
    /// </summary>
    [GeneratedRegex("missing required properties including: (.*)$", RegexOptions.Singleline)]
    private static partial Regex MissingProperties();

    [GeneratedRegex("'([^']+)'")]
    private static partial Regex QuotedName();

    [GeneratedRegex("parameter \"[^\"]* ([A-Za-z0-9_]+)\"")]
    private static partial Regex ParameterName();
}
