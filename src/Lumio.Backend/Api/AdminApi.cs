using System.Security.Cryptography;
using System.Text;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>Operator calls, guarded by the admin key setting.</summary>
public static class AdminApi
{
    public const string KeyHeader = BackendWire.AdminKeyHeader;

    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/admin/content", Import);
        return app;
    }

    private static async Task<IResult> Import(ContentFile content, HttpContext http, BackendSecrets secrets, TitleContentCache titles, CancellationToken ct)
    {
        if (!KeyMatches(http.Request.Headers[KeyHeader], secrets.AdminKey))
            return ApiResults.Error(StatusCodes.Status403Forbidden, "This call needs the admin key.", "Forbidden");
        var problems = ContentLoader.Check(content);
        if (problems.Count > 0)
            return ApiResults.Invalid(problems);
        await titles.ImportAsync(content, ct);
        return Results.Json(new EmptyResult(), BackendJson.Options);
    }

    internal static bool KeyMatches(string? given, string expected) =>
        !string.IsNullOrEmpty(given) && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
