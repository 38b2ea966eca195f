/*
 * Gives signed-in callers the data table and news of their own title, which comes from
 * http.Caller() and not from the request. Data is read through TitleContentCache, while news goes
 * to the store on each call.
 */
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>Title-wide data and news of the caller's title.</summary>
public static class TitleApi
{
    public const int DefaultNewsCount = 10, MaxNewsCount = 100;

    public static IEndpointRouteBuilder MapTitleApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/title").RequireTicket();
        group.MapGet("/data", Data);
        group.MapGet("/news", News);
        return app;
    }

    private static async Task<IResult> Data(string? keys, HttpContext http, TitleContentCache titles, CancellationToken ct)
    {
        var v = new Validator();
        var wanted = CallerExtensions.ParseKeys(keys, v, "keys");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        var entry = await titles.GetAsync(http.Caller().TitleId, ct);
        // Null means no key filter, so the bytes serialised when the cache entry was built are
        // sent as they are; a filtered read has to select and serialise again.
        if (wanted is null)
            return Results.Bytes(entry.Json, "application/json");
        return Results.Json(new TitleDataResult(TitleContentCache.Select(entry.Data, wanted)), BackendJson.Options);
    }

    private static async Task<IResult> News(int? count, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var n = count ?? DefaultNewsCount;
        // Out-of-range counts are refused rather than clamped: no count gives 10, while 0 and 101
        // get a 400.
        if (n is < 1 or > MaxNewsCount)
            return ApiResults.Invalid("count", $"must be between 1 and {MaxNewsCount}");
        return Results.Json(new TitleNewsResult(await store.GetNewsAsync(http.Caller().TitleId, n, ct)), BackendJson.Options);
    }
}
