using System.Security.Cryptography;
using System.Text;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Lumio.Backend.Api;

/// <summary>Operator calls, guarded by the admin key setting.</summary>
public static class AdminApi
{
    public const string KeyHeader = BackendWire.AdminKeyHeader;

    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/admin/content", Import).RequireAdminKey();
        return app;
    }

    /// <summary>Marks an operator call: the key is checked before anything of the request body is read.</summary>
    public static RouteHandlerBuilder RequireAdminKey(this RouteHandlerBuilder endpoint) => endpoint.WithMetadata(new AdminOnly());

    /// <summary>Refuses a marked call without the admin key; runs after routing and before the endpoint binds its body.</summary>
    public static void UseAdminKey(this WebApplication app) =>
        app.Use(async (http, next) =>
        {
            if (http.GetEndpoint()?.Metadata.GetMetadata<AdminOnly>() is not null
                && !KeyMatches(http.Request.Headers[KeyHeader], http.RequestServices.GetRequiredService<BackendSecrets>().AdminKey))
            {
                await ApiResults.Error(StatusCodes.Status403Forbidden, "This call needs the admin key.", "Forbidden").ExecuteAsync(http);
                return;
            }
            await next(http);
        });

    private sealed class AdminOnly;

    private static async Task<IResult> Import(ContentFile content, TitleContentCache titles, CancellationToken ct)
    {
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
