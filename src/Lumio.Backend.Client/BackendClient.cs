/*
 * Turns typed calls into HTTP requests with JSON bodies and turns the answers back into typed
 * results. Each instance call builds a path and hands it to Send, which adds the session ticket,
 * sends the request and maps timeouts, connection failures, error statuses and unreadable bodies
 * to BackendException. The static ping probe stands apart: it uses a short-lived client and
 * reports failures as false. The ticket is the state the calls share, so a login has to succeed
 * before calls that depend on it.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Lumio.Backend.Contracts;

namespace Lumio.Backend.Client;

/// <summary>
/// HTTP client of the back-end service. Every call either returns the server's result or throws a
/// <see cref="BackendException"/> carrying the error answer; a successful login keeps the session ticket for later calls.
/// </summary>
public sealed class BackendClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    private readonly HttpClient _http;

    public BackendClient(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // HttpClient disposes a handler given this way along with itself, so a caller should not
        // share one handler between clients.
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // The call paths are relative and have no leading slash. A base address with a path of its
        // own therefore needs a trailing slash, or its last segment is replaced: "/x/" gives
        // "/x/api/ping", "/x" gives "/api/ping".
        _http.BaseAddress = baseAddress;
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    public Uri BaseAddress => _http.BaseAddress!;

    /// <summary>The ticket sent with every call; set by a successful login.</summary>
    public string? SessionTicket { get; set; }

    public Task<PingResult> PingAsync(CancellationToken ct = default) => Send<PingResult>(HttpMethod.Get, "api/ping", null, ct);

    /// <summary>True when the address answers the ping as a Lumio back-end.</summary>
    public static async Task<bool> IsLumioBackendAsync(Uri baseAddress, CancellationToken ct = default)
    {
        // A separate client with a two-second limit keeps a probe of a dead address short, and no
        // session ticket is sent to an address not yet known to be a Lumio back-end.
        using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            var ping = await http.GetFromJsonAsync<PingResult>("api/ping", BackendJson.Options, ct);
            // An answer that parses but names another service, or a JSON null, gives false as
            // well.
            return ping?.Service == BackendWire.ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or TaskCanceledException or JsonException or NotSupportedException)
        {
            // TaskCanceledException stands for the timeout and for a cancelled ct alike, so false
            // can also mean that the caller gave up.
            return false;
        }
    }

    public async Task<LoginResult> LoginWithCustomIdAsync(LoginRequest request, CancellationToken ct = default)
    {
        var result = await Send<LoginResult>(HttpMethod.Post, "api/auth/login", request, ct);
        // Reached only when Send did not throw, so a failed login leaves the earlier ticket in
        // place.
        SessionTicket = result.SessionTicket;
        return result;
    }

    /// <summary>
    /// The empty object makes Send post "{}" as the body; null would post no body at all.
    /// </summary>
    public Task<RoomTokenResult> GetRoomTokenAsync(CancellationToken ct = default) =>
        Send<RoomTokenResult>(HttpMethod.Post, "api/auth/room-token", new { }, ct);

    public Task<TitleDataResult> GetTitleDataAsync(IEnumerable<string>? keys = null, CancellationToken ct = default) =>
        Send<TitleDataResult>(HttpMethod.Get, "api/title/data" + KeysQuery(keys, '?'), null, ct);

    /// <summary>
    /// Null leaves the parameter out, while any number is sent, zero included: 5 gives "?count=5".
    /// The invariant culture keeps the digits independent of the user's locale.
    /// </summary>
    public Task<TitleNewsResult> GetTitleNewsAsync(int? count = null, CancellationToken ct = default) =>
        Send<TitleNewsResult>(HttpMethod.Get, "api/title/news" + (count is { } n ? "?count=" + n.ToString(CultureInfo.InvariantCulture) : ""), null, ct);

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb" and cannot change the
    /// route.
    /// </summary>
    public Task<UserDataResult> GetUserDataAsync(string userId, IEnumerable<string>? keys = null, CancellationToken ct = default) =>
        Send<UserDataResult>(HttpMethod.Get, $"api/users/{Uri.EscapeDataString(userId)}/data" + KeysQuery(keys, '?'), null, ct);

    public Task<UpdateUserDataResult> UpdateUserDataAsync(UpdateUserDataRequest request, CancellationToken ct = default) =>
        Send<UpdateUserDataResult>(HttpMethod.Post, "api/users/me/data", request, ct);

    public Task<CombinedInfo> GetCombinedInfoAsync(string userId, InfoRequest request, CancellationToken ct = default) =>
        Send<CombinedInfo>(HttpMethod.Post, $"api/users/{Uri.EscapeDataString(userId)}/combined-info", request, ct);

    public async Task<PlayerProfile> GetPlayerProfileAsync(string userId, ProfileConstraints? constraints = null, CancellationToken ct = default)
    {
        // Without constraints the All set applies. The three flags are always written out, so the
        // server never has to assume a default for them.
        var c = constraints ?? ProfileConstraints.All;
        var query = $"?showDisplayName={Flag(c.ShowDisplayName)}&showAvatarUrl={Flag(c.ShowAvatarUrl)}&showLocations={Flag(c.ShowLocations)}";
        // The server wraps the profile in a result object; only the inner profile is returned.
        return (await Send<PlayerProfileResult>(HttpMethod.Get, $"api/users/{Uri.EscapeDataString(userId)}/profile" + query, null, ct)).Profile;
    }

    /// <summary>
    /// The request holds just the new name. What ties it to a user is the ticket header added by
    /// Send, so a login has to come first.
    /// </summary>
    public Task<SetDisplayNameResult> UpdateDisplayNameAsync(string displayName, CancellationToken ct = default) =>
        Send<SetDisplayNameResult>(HttpMethod.Put, "api/users/me/display-name", new SetDisplayNameRequest { DisplayName = displayName }, ct);

    public Task<EmptyResult> UpdateAvatarUrlAsync(string avatarUrl, CancellationToken ct = default) =>
        Send<EmptyResult>(HttpMethod.Put, "api/users/me/avatar-url", new SetAvatarUrlRequest { AvatarUrl = avatarUrl }, ct);

    public Task<CatalogResult> GetCatalogItemsAsync(string catalogVersion, CancellationToken ct = default) =>
        Send<CatalogResult>(HttpMethod.Get, $"api/catalog/{Uri.EscapeDataString(catalogVersion)}", null, ct);

    public Task<StoreResult> GetStoreItemsAsync(string storeId, string catalogVersion, CancellationToken ct = default) =>
        Send<StoreResult>(HttpMethod.Get, $"api/stores/{Uri.EscapeDataString(storeId)}?catalogVersion={Uri.EscapeDataString(catalogVersion)}", null, ct);

    public Task<FriendsListResult> GetFriendsListAsync(CancellationToken ct = default) =>
        Send<FriendsListResult>(HttpMethod.Get, "api/friends", null, ct);

    public Task<EmptyResult> AddFriendAsync(string friendUserId, CancellationToken ct = default) =>
        Send<EmptyResult>(HttpMethod.Post, "api/friends", new FriendRequest { FriendUserId = friendUserId }, ct);

    public Task<EmptyResult> RemoveFriendAsync(string friendUserId, CancellationToken ct = default) =>
        Send<EmptyResult>(HttpMethod.Delete, $"api/friends/{Uri.EscapeDataString(friendUserId)}", null, ct);

    /// <summary>
    /// The events are copied into the request before Send runs, so a lazy sequence is enumerated
    /// once, and later changes to the caller's collection do not reach this request.
    /// </summary>
    public Task<AnalyticsEventsResult> SendAnalyticsEventsAsync(IEnumerable<AnalyticsEvent> events, CancellationToken ct = default) =>
        Send<AnalyticsEventsResult>(HttpMethod.Post, "api/analytics/events", new AnalyticsEventsRequest { Events = [.. events] }, ct);

    public Task<FeedbackResult> SendFeedbackAsync(FeedbackRequest entry, CancellationToken ct = default) =>
        Send<FeedbackResult>(HttpMethod.Post, "api/feedback", entry, ct);

    /// <summary>The newest feedback entries of a title; needs the server's admin key.</summary>
    public Task<FeedbackListResult> GetFeedbackAsync(string titleId, string adminKey, int? limit = null, CancellationToken ct = default) =>
        Send<FeedbackListResult>(HttpMethod.Get,
            $"api/admin/feedback?titleId={Uri.EscapeDataString(titleId)}" + (limit is { } n ? "&limit=" + n.ToString(CultureInfo.InvariantCulture) : ""),
            null, ct, (BackendWire.AdminKeyHeader, adminKey));

    /// <summary>A title's analytics events per name since a time (the last day when null); needs the server's admin key.</summary>
    public Task<AnalyticsCountsResult> GetAnalyticsCountsAsync(string titleId, string adminKey, DateTimeOffset? since = null, CancellationToken ct = default) =>
        Send<AnalyticsCountsResult>(HttpMethod.Get,
            $"api/admin/analytics/counts?titleId={Uri.EscapeDataString(titleId)}"
                + (since is { } s ? "&since=" + Uri.EscapeDataString(s.ToString("O", CultureInfo.InvariantCulture)) : ""),
            null, ct, (BackendWire.AdminKeyHeader, adminKey));

    /// <summary>Imports a content file; needs the server's admin key.</summary>
    public Task<EmptyResult> ImportContentAsync(ContentFile content, string adminKey, CancellationToken ct = default) =>
        Send<EmptyResult>(HttpMethod.Post, "api/admin/content", content, ct, (BackendWire.AdminKeyHeader, adminKey));

    /// <summary>
    /// Common path of the instance calls. A BackendException from here carries the HTTP status, or
    /// 0 when no answer came. extraHeader applies to this one request, which is how the admin key
    /// is passed without being kept on the client.
    /// </summary>
    private async Task<T> Send<T>(HttpMethod method, string path, object? body, CancellationToken ct, (string Name, string Value)? extraHeader = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // With no ticket the header is left out, so ping and login work before any session exists.
        if (!string.IsNullOrEmpty(SessionTicket))
            request.Headers.Add(BackendWire.TicketHeader, SessionTicket);
        if (extraHeader is { } h)
            request.Headers.Add(h.Name, h.Value);
        // The runtime type is passed because body is declared as object, and it is the concrete
        // request type whose properties must be serialized.
        if (body is not null)
            request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        // Declared outside the try so that the catches cover only the sending; reading the answer
        // has its own error handling below.
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, ct);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as TaskCanceledException too. The filter tells
            // them apart: when ct was cancelled, the exception passes through unchanged and does
            // not become a Timeout error.
            throw new BackendException(new ApiError("The server did not answer in time.", null, "Timeout"), 0);
        }
        catch (Exception e) when (e is HttpRequestException or SocketException)
        {
            // a connection the server resets before its first use (a server stopping with it still queued)
            // comes out of HttpClient as a bare SocketException
            throw new BackendException(new ApiError("Cannot reach the server. Please check your connection.", null, "ConnectionFailed"), 0);
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                // Null here means the body was the JSON literal null. Calls returning EmptyResult
                // need a JSON object as well, since an empty body is not valid JSON and fails in
                // ReadJson.
                return await ReadJson<T>(response, ct)
                    ?? throw new BackendException(new ApiError("The server sent an empty answer.", null, "BadAnswer"), (int)response.StatusCode);
            }
            // The server's own error is preferred. When the body holds none, for example a 502
            // with an HTML page, the message becomes "The server answered 502." with the code
            // HttpError.
            var error = await TryReadError(response, ct);
            throw new BackendException(error ?? new ApiError($"The server answered {(int)response.StatusCode}.", null, "HttpError"), (int)response.StatusCode);
        }
    }

    private static async Task<T?> ReadJson<T>(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(BackendJson.Options, ct);
        }
        catch (JsonException)
        {
            // The status kept here is a successful one, so callers should tell this case by the
            // BadAnswer code and not by the status.
            throw new BackendException(new ApiError("The server sent an answer this client cannot read.", null, "BadAnswer"), (int)response.StatusCode);
        }
    }

    private static async Task<ApiError?> TryReadError(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ApiError>(BackendJson.Options, ct);
            // The pattern also rejects a null or empty Message, so a body of "{}" counts as no
            // error description.
            return error is { Message.Length: > 0 } ? error : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Swallowed on purpose of the caller's fallback: null makes Send report the plain HTTP
            // status instead of a parsing problem.
            return null;
        }
    }

    private static string KeysQuery(IEnumerable<string>? keys, char lead)
    {
        var list = keys?.ToArray();
        // The keys are joined first and escaped as one value, so "a" and "b" with lead '?' give
        // "?keys=a%2Cb". Null and an empty list both add nothing to the path.
        return list is { Length: > 0 } ? lead + "keys=" + Uri.EscapeDataString(string.Join(',', list)) : "";
    }

    /// <summary>
    /// bool.ToString would give "True" and "False"; the query uses the lower-case forms.
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";

    public void Dispose() => _http.Dispose();
}
