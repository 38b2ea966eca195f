using Lumio.Backend.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>A constant answer that tells a probing client this port is a Lumio back-end, and which version.</summary>
public static class HealthApi
{
    public const string ServiceName = BackendWire.ServiceName;
    public static readonly string Version = typeof(HealthApi).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    private static readonly PingResult Ping = new(ServiceName, Version);

    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/ping", () => Results.Json(Ping, BackendJson.Options));
        return app;
    }
}
