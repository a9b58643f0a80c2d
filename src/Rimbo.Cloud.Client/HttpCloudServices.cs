/*
 * Carries out account and backup operations by sending requests to a server, with paths under v1/.
 * The constructor vets the address through ParseServer; after that, requests other than sign-out
 * go through SendAsync, which adds the bearer token, reads the answer according to the type asked
 * for and turns failures into CloudException. SendAsync takes the token from SessionAsync, which
 * may call SendAsync again, without a token, to create a pending anonymous player. The session and
 * the pending flag are shared without a lock, so calls must not overlap.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Client;

/// <summary>
/// The backup service over HTTP. The server address must be https, or http on this computer
/// (loopback): a password never crosses a network in the clear. The session token is kept in
/// memory only. Transport failures are <see cref="CloudError.Unreachable"/>.
/// </summary>
public sealed class HttpCloudServices : ICloudServices
{
    /// <summary>
    /// Web defaults write camelCase names and read names in any case; request bodies and answers
    /// both use these options.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private SessionView? _session;
    private bool _anonymousPending;

    /// <param name="server">"https://host[:port]", "http://127.0.0.1:port", or "host:port" (https unless loopback)</param>
    /// <param name="handler">the message handler (tests put a fault in the way)</param>
    public HttpCloudServices(string server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        // Parsed before the client exists, so a refused address throws with nothing to dispose.
        BaseAddress = ParseServer(server);
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = BaseAddress;
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    public Uri BaseAddress { get; }
    public string Kind => "service";
    public bool IsSignedIn => _session is not null || _anonymousPending;
    public string PlayerId => _session?.PlayerId ?? "";
    public string Username => _session?.Username ?? "";

    /// <summary>The service's base address from the setting; throws <see cref="ArgumentException"/> when it is not one we may use.</summary>
    public static Uri ParseServer(string server)
    {
        var text = server.Trim();
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            var host = text.Split(':')[0].Trim('[', ']');
            text = (IsLoopbackName(host) ? "http://" : "https://") + text;
        }
        // User info, a query or a fragment is refused rather than dropped, since the base address
        // built below keeps only scheme, host, port and path.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host)
            || !string.IsNullOrEmpty(uri.UserInfo) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"the cloud server \"{server}\" is not an http(s) address");
        if (uri.Scheme == "http" && !IsLoopbackName(uri.Host))
            throw new ArgumentException($"the cloud server \"{server}\" must use https unless it runs on this computer");
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    /// <summary>
    /// No name lookup is done: a host name other than localhost is not loopback even if it resolves
    /// to 127.0.0.1. The brackets are trimmed because Uri.Host keeps them around an IPv6 address.
    /// </summary>
    private static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public Task SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        if (!IsSignedIn) _anonymousPending = true;
        return Task.CompletedTask;
    }

    private async Task<SessionView> SessionAsync(CancellationToken ct)
    {
        if (_session is null && _anonymousPending)
        {
            // Passing false for signedIn stops SendAsync from calling back here without end. If
            // the request fails, the flag stays set and the next call tries again.
            _session = await SendAsync<SessionView>(HttpMethod.Post, "v1/players", null, false, ct);
            _anonymousPending = false;
        }
        return _session ?? throw new CloudException(CloudError.NotSignedIn, "not signed in");
    }

    public async Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken ct = default)
    {
        // The old session is replaced only when the server accepts the credentials; a failure
        // leaves it in place.
        _session = await SendAsync<SessionView>(HttpMethod.Post, "v1/sessions", JsonContent.Create(new CredentialsBody(username, password), options: Json), false, ct);
        _anonymousPending = false;
    }

    public async Task AddUsernamePasswordAsync(string username, string password, CancellationToken ct = default)
    {
        // Creates a pending anonymous player, or throws NotSignedIn before the password is sent.
        // It also ensures that _session is set for the update below.
        await SessionAsync(ct);
        var account = await SendAsync<AccountView>(HttpMethod.Put, "v1/account/credentials", JsonContent.Create(new CredentialsBody(username, password), options: Json), true, ct);
        _session = _session! with { Username = account.Username };
    }

    public async Task SignOutAsync(CancellationToken ct = default)
    {
        // The token is copied so that the fields can be cleared first: the player is signed out
        // here whatever becomes of the request, whose status is not looked at.
        var s = _session;
        _session = null;
        _anonymousPending = false;
        if (s is null) return;
        using var req = new HttpRequestMessage(HttpMethod.Delete, "v1/sessions");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
        try { using var _ = await _http.SendAsync(req, ct); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { } // the token expires on its own
    }

    /// <summary>
    /// The key joins the path without escaping, here and in the file calls, so the pattern behind
    /// CloudKeys.Check must keep out characters with a meaning in a URL.
    /// </summary>
    public async Task SaveDataAsync(string key, string value, CancellationToken ct = default) =>
        await SendAsync<object>(HttpMethod.Put, "v1/entries/" + CloudKeys.Check(key), JsonContent.Create(new EntryBody(value), options: Json), true, ct);

    public async Task<IReadOnlyList<CloudFile>> ListAllAsync(CancellationToken ct = default)
    {
        var files = await SendAsync<List<FileView>>(HttpMethod.Get, "v1/files", null, true, ct);
        // Keys from the server are held to the same pattern as our own; one bad key fails the
        // whole listing.
        foreach (var f in files)
            if (!CloudKeys.IsValidKey(f.Key)) throw new CloudException(CloudError.BadKey, "the service listed a file whose key is not valid");
        return files.Select(f => new CloudFile(f.Key, f.Size, f.Sha256)).ToList();
    }

    public async Task<byte[]> LoadBytesAsync(string key, CancellationToken ct = default) =>
        await SendAsync<byte[]>(HttpMethod.Get, "v1/files/" + CloudKeys.Check(key), null, true, ct);

    public async Task SaveBytesAsync(string key, byte[] bytes, CancellationToken ct = default)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        await SendAsync<object>(HttpMethod.Put, "v1/files/" + CloudKeys.Check(key), content, true, ct);
    }

    public async Task DeleteAsync(string key, CancellationToken ct = default) =>
        await SendAsync<object>(HttpMethod.Delete, "v1/files/" + CloudKeys.Check(key), null, true, ct);

    /// <summary>
    /// T selects how the answer is read: byte[] gives the raw body, object ignores the body and
    /// returns null, anything else is parsed as JSON. A timeout becomes Unreachable, but a
    /// cancellation through ct reaches the caller as it is.
    /// </summary>
    private async Task<T> SendAsync<T>(HttpMethod method, string path, HttpContent? content, bool signedIn, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(method, path) { Content = content };
        // Runs outside the try because failures in getting the session were already mapped by the
        // inner SendAsync.
        if (signedIn) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await SessionAsync(ct)).Token);
        try
        {
            // The whole body is buffered before this returns, so the client's timeout covers the
            // download too.
            using var r = await _http.SendAsync(req, HttpCompletionOption.ResponseContentRead, ct);
            if (!r.IsSuccessStatusCode) throw await FailureOf(r, ct);
            if (typeof(T) == typeof(byte[])) return (T)(object)await r.Content.ReadAsByteArrayAsync(ct);
            if (typeof(T) == typeof(object)) return default!;
            return await r.Content.ReadFromJsonAsync<T>(Json, ct) ?? throw new CloudException(CloudError.Unreachable, "the service answered with nothing");
        }
        catch (HttpRequestException ex) { throw new CloudException(CloudError.Unreachable, "the backup service could not be reached: " + ex.Message); }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { throw new CloudException(CloudError.Unreachable, "the backup service did not answer in time"); }
        catch (IOException ex) { throw new CloudException(CloudError.Unreachable, "the connection to the backup service broke: " + ex.Message); }
        catch (JsonException) { throw new CloudException(CloudError.Unreachable, "the backup service answered with something that is not ours"); }
    }

    private static async Task<CloudException> FailureOf(HttpResponseMessage r, CancellationToken ct)
    {
        try
        {
            // The server's own code and message are used only when the body parses and the code is
            // positive; an HTML page from a proxy, for example, falls through to the status text
            // below.
            if (await r.Content.ReadFromJsonAsync<ErrorBody>(Json, ct) is { Code: > 0 } e)
                return new CloudException(e.Code, e.Message);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException) { }
        return new CloudException(CloudError.Unreachable, $"the backup service answered {(int)r.StatusCode}");
    }

    public ValueTask DisposeAsync()
    {
        // This also disposes a handler passed to the constructor, so the caller must not reuse it.
        // The session is not ended on the server.
        _http.Dispose();
        return ValueTask.CompletedTask;
    }
}
