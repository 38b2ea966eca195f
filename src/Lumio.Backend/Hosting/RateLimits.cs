/*
 * Limits requests for the whole app with two chained token-bucket limiters, one keyed by remote
 * address and one by the hash of the session ticket. A bucket is created from the settings when
 * its key first appears, and a request that finds either bucket empty is answered with a 429 error
 * at once.
 */
using System.Threading.RateLimiting;
using Lumio.Backend.Errors;
using Lumio.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Lumio.Backend.Hosting;

/// <summary>Token buckets per client address and per session ticket; a request must pass both.</summary>
internal static class RateLimits
{
    public static IServiceCollection AddBackendRateLimits(this IServiceCollection services, BackendOptions o)
    {
        services.AddRateLimiter(limiter =>
        {
            // The address bucket is asked first; its token stays spent when the ticket bucket then
            // refuses.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(http =>
                    RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "-",
                        _ => Bucket(o.AddressRequestsPerSecond, o.AddressBurst))),
                PartitionedRateLimiter.Create<HttpContext, string>(http =>
                {
                    var ticket = http.Request.Headers[SessionTickets.Header].ToString();
                    // Requests without a ticket are held to the address limit alone.
                    return ticket.Length == 0
                        ? RateLimitPartition.GetNoLimiter("")
                        : RateLimitPartition.GetTokenBucketLimiter(SessionTickets.Hash(ticket), _ => Bucket(o.TicketRequestsPerSecond, o.TicketBurst));
                }));
            limiter.OnRejected = (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "1";
                return new ValueTask(ApiResults.Error(StatusCodes.Status429TooManyRequests, "Too many requests. Please wait a moment.", "TooManyRequests")
                    .ExecuteAsync(rejected.HttpContext));
            };
        });
        return services;
    }

    /// <summary>
    /// With a burst of 400 and 200 per second, an emptied bucket is full again after two seconds.
    /// Zero or negative settings become 1, since the limiter does not accept them, and a queue of 0
    /// refuses instead of waiting.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perSecond),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
