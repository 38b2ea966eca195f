/*
 * Serves a title's catalogs and stores to signed-in users, read-only. Both handlers check their
 * keys, ask the store, and turn a null result into a 404 that names the field. The title comes
 * from the session ticket and not from the request, so a caller reads only the content of the
 * title it signed in to.
 */
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>The item catalog by version and the ordered store listings.</summary>
public static class CatalogApi
{
    public static IEndpointRouteBuilder MapCatalogApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").RequireTicket();
        group.MapGet("/catalog/{catalogVersion}", Catalog);
        group.MapGet("/stores/{storeId}", Store);
        return app;
    }

    private static async Task<IResult> Catalog(string catalogVersion, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        // The third argument tightens the length limit to 32 for catalog versions; Store uses the
        // same limit, so keep the two in step.
        var v = new Validator().Key(catalogVersion, "catalogVersion", 32);
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        var catalog = await store.GetCatalogAsync(http.Caller().TitleId, catalogVersion, ct);
        return catalog is null
            ? ApiResults.Error(StatusCodes.Status404NotFound, "There is no such catalog.", "CatalogNotFound",
                new Dictionary<string, string[]> { ["catalogVersion"] = ["unknown catalog version"] })
            : Results.Json(catalog, BackendJson.Options);
    }

    private static async Task<IResult> Store(string storeId, string? catalogVersion, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        // catalogVersion comes from the query string and is nullable, so a request without it
        // still reaches this check. The null-forgiving mark at the store call below relies on Key
        // refusing null.
        var v = new Validator().Key(storeId, "storeId").Key(catalogVersion, "catalogVersion", 32);
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        var result = await store.GetStoreAsync(http.Caller().TitleId, storeId, catalogVersion!, ct);
        return result is null
            ? ApiResults.Error(StatusCodes.Status404NotFound, "There is no such store.", "StoreNotFound",
                new Dictionary<string, string[]> { ["storeId"] = ["unknown store in this catalog version"] })
            : Results.Json(result, BackendJson.Options);
    }
}
