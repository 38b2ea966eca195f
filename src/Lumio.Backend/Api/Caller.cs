using Lumio.Backend.Errors;
using Microsoft.Extensions.DependencyInjection;
using Lumio.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>The signed-in user a request acts for, taken from its session ticket.</summary>
public sealed record Caller(string UserId, string TitleId);

public static class CallerExtensions
{
    public static Caller Caller(this HttpContext context) =>
        context.Items[typeof(Caller)] as Caller ?? throw new InvalidOperationException("route is missing RequireTicket");

    /// <summary>Refuses every call of the group that does not carry a valid session ticket.</summary>
    public static RouteGroupBuilder RequireTicket(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (invocation, next) =>
        {
            var http = invocation.HttpContext;
            var tickets = http.RequestServices.GetRequiredService<SessionTickets>();
            var session = await tickets.ValidateAsync(http.Request.Headers[SessionTickets.Header], http.RequestAborted);
            if (session is null)
                return ApiResults.NotAuthenticated();
            http.Items[typeof(Caller)] = new Caller(session.UserId, session.TitleId);
            return await next(invocation);
        });
        return group;
    }

    /// <summary>Comma-separated keys of a query value, checked like data keys.</summary>
    public static string[]? ParseKeys(string? keys, Validator v, string field, int max = 100)
    {
        if (string.IsNullOrEmpty(keys))
            return null;
        var list = keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        v.Check(list.Length <= max, field, $"at most {max} keys");
        foreach (var key in list.Take(max))
            v.Key(key, field);
        return list;
    }
}
