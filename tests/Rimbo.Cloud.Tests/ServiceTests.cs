/*
 * Drives the running backup service through its HTTP routes and checks status codes, error codes
 * and stored state. A test starts its own TestService with an empty database, gets a player and
 * bearer token from NewPlayerAsync, and sends requests through a client bound to that token.
 * Refusals go through ErrorOf, which reads the JSON error body, and request bodies are built by
 * Json. Tests of a refusal usually end by listing or reading files, because a correct error code
 * alone would not show that nothing was changed. Limits, quota and token lifetime are set through
 * the settings dictionary, and expiry is moved with ManualTime.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Rimbo.Cloud.Core;
using Xunit;

namespace Rimbo.Cloud.Tests;

/// <summary>The service over HTTP on loopback: accounts, sessions, files, entries and the errors it answers with.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// Checks the media type before parsing, so a refusal with an empty or plain-text body fails on
    /// that assertion and not with a less clear parse error.
    /// </summary>
    private static async Task<ErrorBody> ErrorOf(HttpResponseMessage r)
    {
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        return (await r.Content.ReadFromJsonAsync<ErrorBody>())!;
    }

    /// <summary>
    /// Serializes with the default options, which keep member names as written. The anonymous
    /// objects in these tests therefore use lowercase names, because those are the names that go
    /// over the wire.
    /// </summary>
    private static StringContent Json(object o) => new(System.Text.Json.JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    [Fact]
    public async Task Health_names_the_storage()
    {
        await using var s = new TestService();
        var h = await s.Http.GetFromJsonAsync<HealthView>("/health");
        Assert.Equal(new HealthView("ok", "sqlite"), h);
    }

    [Fact]
    public async Task An_anonymous_player_gets_credentials_signs_in_elsewhere_and_finds_its_files()
    {
        await using var s = new TestService();
        var anon = await s.NewPlayerAsync();
        Assert.Equal("", anon.Username);
        Assert.Equal(43, anon.Token.Length);
        using var a = s.Client(anon.Token);

        // Attaching credentials uses the anonymous token, and that same client goes on to upload
        // below, so the token has to survive the change of account.
        var attach = await a.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "aB3$efgh" }));
        Assert.Equal(HttpStatusCode.OK, attach.StatusCode);
        Assert.Equal(new AccountView(anon.PlayerId, "abcd2345"), await attach.Content.ReadFromJsonAsync<AccountView>());
        // A different, unused name is sent, so the refusal can only come from the player already
        // having credentials and not from a name clash.
        var again = await a.PutAsync("/v1/account/credentials", Json(new { username = "wxyz2345", password = "aB3$efgh" }));
        Assert.Equal(CloudError.AlreadyHasCredentials, (await ErrorOf(again)).Code);

        // The cast wraps modulo 256: i = 36 gives 252 and i = 37 gives 259, stored as 3. As 7 is
        // odd, every byte value occurs, so damage from text handling would show in the round trip.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync("/v1/files/c2_5", new ByteArrayContent(bytes))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await a.PutAsync("/v1/entries/username", Json(new { value = "abcd2345" }))).StatusCode);

        // A second taker of the name is told it is taken.
        using var other = s.Client((await s.NewPlayerAsync()).Token);
        var taken = await other.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "Zz9!zzzz" }));
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Equal(CloudError.UsernameTaken, (await ErrorOf(taken)).Code);

        // Sent through the client without a token, so the player can be found by name and password
        // only.
        var signIn = await s.Http.PostAsync("/v1/sessions", Json(new { username = "abcd2345", password = "aB3$efgh" }));
        var session = (await signIn.Content.ReadFromJsonAsync<SessionView>())!;
        Assert.Equal(anon.PlayerId, session.PlayerId);
        Assert.Equal("abcd2345", session.Username);
        using var b = s.Client(session.Token);
        var list = (await b.GetFromJsonAsync<List<FileView>>("/v1/files"))!;
        // Single runs first, which makes the list[0] access on the next line valid.
        Assert.Equal("c2_5", Assert.Single(list).Key);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), list[0].Sha256);
        Assert.Equal(bytes, await b.GetByteArrayAsync("/v1/files/c2_5"));
        Assert.Equal("abcd2345", (await b.GetFromJsonAsync<EntryBody>("/v1/entries/username"))!.Value);

        Assert.Equal(HttpStatusCode.NoContent, (await b.DeleteAsync("/v1/files/c2_5")).StatusCode);
        Assert.Equal(CloudError.NotFound, (await ErrorOf(await b.GetAsync("/v1/files/c2_5"))).Code);

        // Signing out ends that session only.
        Assert.Equal(HttpStatusCode.NoContent, (await b.DeleteAsync("/v1/sessions")).StatusCode);
        // Client b's token was the one deleted, so it is now refused, while a's older token for
        // the same player must still be accepted.
        Assert.Equal(CloudError.NotSignedIn, (await ErrorOf(await b.GetAsync("/v1/files"))).Code);
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync("/v1/files")).StatusCode);
    }

    /// <summary>
    /// The cases are a wrong password for a real name, an unknown name, a malformed name and empty
    /// fields. They share one status and code, so the answer does not reveal whether a name exists.
    /// </summary>
    [Theory]
    [InlineData("abcd2345", "wrongpass1")]
    [InlineData("nosuchuser", "aB3$efgh")]
    [InlineData("../etc", "aB3$efgh")]
    [InlineData("", "")]
    public async Task Wrong_credentials_answer_10002(string username, string password)
    {
        await using var s = new TestService();
        using var a = s.Client((await s.NewPlayerAsync()).Token);
        (await a.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "aB3$efgh" }))).EnsureSuccessStatusCode();
        var r = await s.Http.PostAsync("/v1/sessions", Json(new { username, password }));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal(CloudError.WrongCredentials, (await ErrorOf(r)).Code);
    }

    /// <summary>
    /// These are put into the URL unescaped, so some never reach the file route as a single key:
    /// "/v1/files/../x" is shortened to "/v1/x" by the client, and "a/b" adds a path segment.
    /// Others arrive as one key with a character that is refused, such as the dot in
    /// "RimboData.png" or the space from "a%20b".
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "..%2Fx", "../x", "a/b", "%2e%2e", new string('k', 300), "a%00b", "RimboData.png", "a%20b", "%C3%A9",
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task Bad_keys_are_refused_and_nothing_is_stored(string key)
    {
        await using var s = new TestService();
        using var a = s.Client((await s.NewPlayerAsync()).Token);
        // The array is filled before the loop starts, so the four requests have been sent by the
        // time the first answer is checked.
        foreach (var r in new[]
        {
            await a.PutAsync("/v1/files/" + key, new ByteArrayContent([1, 2, 3])),
            await a.GetAsync("/v1/files/" + key),
            await a.DeleteAsync("/v1/files/" + key),
            await a.PutAsync("/v1/entries/" + key, Json(new { value = "v" })),
        })
        {
            // Both statuses are accepted because a key that alters the path matches no route and
            // gives 404, while one that reaches the key check gives 400.
            Assert.True(r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{key}: {r.StatusCode}");
            // A NUL in the path is refused by the HTTP server itself, before any of our code runs.
            if (key.Contains("%00", StringComparison.Ordinal) && r.Content.Headers.ContentType is null) continue;
            var code = (await ErrorOf(r)).Code;
            Assert.True(code is CloudError.BadKey or CloudError.NotFound, $"{key}: {code}");
        }
        Assert.Empty((await a.GetFromJsonAsync<List<FileView>>("/v1/files"))!);
        // The prefix lets through the database and the side files SQLite puts next to it, such as
        // cloud.db-wal. A key that had been turned into a file name inside the data folder would
        // fail here.
        Assert.All(Directory.EnumerateFiles(s.DataDir, "*", SearchOption.AllDirectories), f => Assert.StartsWith("cloud.db", Path.GetFileName(f), StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends a body the service will refuse. It answers 413 without reading the rest and closes the
    /// connection, so a client still sending may see the connection end instead of the answer.
    /// </summary>
    private static async Task<HttpResponseMessage?> SendRefused(HttpClient c, HttpRequestMessage req)
    {
        // Not kept for the next request: the service closes it after refusing.
        req.Headers.ConnectionClose = true;
        // Null means the connection broke before an answer could be read. Callers then skip the
        // status checks and rely on the later check that nothing was stored.
        try { return await c.SendAsync(req); }
        catch (HttpRequestException) { return null; }
    }

    [Fact]
    public async Task Bodies_over_the_limit_answer_413_and_store_nothing()
    {
        await using var s = new TestService(new() { ["MaxFileBytes"] = "100000", ["MaxJsonBytes"] = "1000" });
        using var a = s.Client((await s.NewPlayerAsync()).Token);

        // One byte over the limit of 100,000. A byte array has a known length, so the size is
        // announced in the Content-Length header.
        var big = await SendRefused(a, new HttpRequestMessage(HttpMethod.Put, "/v1/files/RimboData") { Content = new ByteArrayContent(new byte[100_001]) });
        if (big is not null)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
            Assert.Equal(CloudError.TooLarge, (await ErrorOf(big)).Code);
        }

        // Without a length up front the limit holds while reading.
        var req = new HttpRequestMessage(HttpMethod.Put, "/v1/files/c1_0") { Content = new StreamContent(new MemoryStream(new byte[300_000])) };
        // A MemoryStream can report its length, so HttpClient would otherwise send Content-Length
        // and this would repeat the case above. Asking for chunked encoding leaves the header out.
        req.Headers.TransferEncodingChunked = true;
        var chunked = await SendRefused(a, req);
        if (chunked is not null) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);

        // The value alone is 2,000 characters, over the 1,000 byte limit for JSON, which is
        // separate from the file limit.
        var json = await SendRefused(a, new HttpRequestMessage(HttpMethod.Put, "/v1/entries/username") { Content = Json(new { value = new string('x', 2000) }) });
        if (json is not null)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, json.StatusCode);
            Assert.Equal(CloudError.TooLarge, (await ErrorOf(json)).Code);
        }
        // Without this the test could pass with three broken connections and no 413 ever seen.
        Assert.True(big is not null || chunked is not null || json is not null, "at least one refusal was answered with its body");

        // Nothing of the refused bodies was stored; a body at the limit is.
        Assert.Empty((await a.GetFromJsonAsync<List<FileView>>("/v1/files"))!);
        // Exactly 100,000 bytes is accepted where 100,001 was refused, so the limit is inclusive.
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync("/v1/files/RimboData", new ByteArrayContent(new byte[100_000]))).StatusCode);
        Assert.Equal(100_000, Assert.Single((await a.GetFromJsonAsync<List<FileView>>("/v1/files"))!).Size);
        Assert.Equal(CloudError.NotFound, (await ErrorOf(await a.GetAsync("/v1/entries/username"))).Code);
    }

    [Fact]
    public async Task The_quota_refuses_a_file_that_would_pass_it()
    {
        await using var s = new TestService(new() { ["QuotaBytes"] = "250000" });
        using var a = s.Client((await s.NewPlayerAsync()).Token);
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync("/v1/files/a", new ByteArrayContent(new byte[200_000]))).StatusCode);
        // 200,000 + 60,000 = 260,000 passes the quota of 250,000, although the second file would
        // fit on its own.
        var over = await a.PutAsync("/v1/files/b", new ByteArrayContent(new byte[60_000]));
        Assert.Equal(507, (int)over.StatusCode);
        Assert.Equal(CloudError.QuotaExceeded, (await ErrorOf(over)).Code);
        Assert.Equal(["a"], (await a.GetFromJsonAsync<List<FileView>>("/v1/files"))!.Select(f => f.Key));
    }

    [Fact]
    public async Task Fifty_wrong_sign_ins_are_throttled_long_before_a_guess_could_land()
    {
        await using var s = new TestService();
        using var a = s.Client((await s.NewPlayerAsync()).Token);
        (await a.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "aB3$efgh" }))).EnsureSuccessStatusCode();

        var codes = new List<HttpStatusCode>();
        // Attempts are awaited one by one, so the position in the list is the order in which the
        // service saw them.
        for (int i = 0; i < 50; i++)
            codes.Add((await s.Http.PostAsync("/v1/sessions", Json(new { username = "abcd2345", password = "guess" + i + "xyz" }))).StatusCode);
        int firstThrottled = codes.IndexOf(HttpStatusCode.TooManyRequests);
        // IndexOf gives -1 when nothing was throttled, so the lower bound of 1 catches that as
        // well as a first attempt being throttled. The upper bound allows at most 15 wrong guesses
        // to be examined.
        Assert.InRange(firstThrottled, 1, 15);
        // Once throttling starts it must hold for the rest of the run; a single 401 among the
        // later answers would mean another guess had been examined.
        Assert.All(codes.Skip(firstThrottled), c => Assert.Equal(HttpStatusCode.TooManyRequests, c));

        // Even the right password is held back until the window passes.
        var right = await s.Http.PostAsync("/v1/sessions", Json(new { username = "abcd2345", password = "aB3$efgh" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.Equal(CloudError.TooManyRequests, (await ErrorOf(right)).Code);
    }

    [Fact]
    public async Task Another_players_token_cannot_read_or_delete_this_players_files()
    {
        await using var s = new TestService();
        using var owner = s.Client((await s.NewPlayerAsync()).Token);
        using var intruder = s.Client((await s.NewPlayerAsync()).Token);
        (await owner.PutAsync("/v1/files/RimboData", new ByteArrayContent([4, 5, 6]))).EnsureSuccessStatusCode();

        // The answer is 404, the same as for a key that does not exist, so another player cannot
        // learn that the file is there.
        Assert.Equal(HttpStatusCode.NotFound, (await intruder.GetAsync("/v1/files/RimboData")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await intruder.DeleteAsync("/v1/files/RimboData")).StatusCode);
        Assert.Empty((await intruder.GetFromJsonAsync<List<FileView>>("/v1/files"))!);
        // Has the length of a real token, as checked in the anonymous player test, so it is not
        // refused merely for its size.
        using var forged = s.Client(new string('A', 43));
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.GetAsync("/v1/files")).StatusCode);
        using var none = s.Client();
        Assert.Equal(CloudError.NotSignedIn, (await ErrorOf(await none.GetAsync("/v1/files/RimboData"))).Code);

        // Reading the bytes back proves that the intruder's DELETE had no effect, which its 404
        // alone would not.
        Assert.Equal([4, 5, 6], await owner.GetByteArrayAsync("/v1/files/RimboData"));
    }

    [Fact]
    public async Task Tokens_expire()
    {
        var time = new ManualTime();
        await using var s = new TestService(new() { ["TokenLifetimeMinutes"] = "60" }, time);
        var session = await s.NewPlayerAsync();
        // Exact equality works because the service takes its time from the same hand-moved clock:
        // 12:00 plus 60 minutes is 13:00.
        Assert.Equal(time.GetUtcNow().AddMinutes(60), session.ExpiresAt);
        using var a = s.Client(session.Token);
        time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync("/v1/files")).StatusCode);
        // This reaches 13:00 exactly. The token worked at 12:59 and is refused now, so the expiry
        // moment itself no longer counts as valid.
        time.Advance(TimeSpan.FromMinutes(1));
        var r = await a.GetAsync("/v1/files");
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal(CloudError.NotSignedIn, (await ErrorOf(r)).Code);
    }

    [Fact]
    public async Task Unknown_routes_and_bad_bodies_answer_json_errors()
    {
        await using var s = new TestService();
        // The path lies outside the /v1 routes, so this covers the fallback answer, which must
        // also be JSON.
        Assert.Equal(CloudError.NotFound, (await ErrorOf(await s.Http.GetAsync("/v2/nothing"))).Code);
        var notJson = await s.Http.PostAsync("/v1/sessions", new StringContent("{not json", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        Assert.Equal(CloudError.BadRequest, (await ErrorOf(notJson)).Code);
        using var a = s.Client((await s.NewPlayerAsync()).Token);
        // The name is the one accepted in other tests, which leaves the short password as the
        // cause of the refusal.
        var weak = await a.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "short" }));
        Assert.Equal(CloudError.BadRequest, (await ErrorOf(weak)).Code);
    }

    [Fact]
    public async Task The_log_holds_no_password_and_no_token()
    {
        await using var s = new TestService();
        var session = await s.NewPlayerAsync();
        using var a = s.Client(session.Token);
        await a.PutAsync("/v1/account/credentials", Json(new { username = "abcd2345", password = "Pw#9secretX" }));
        // The wrong password ends differently from the right one, so the search below can cover
        // both the failed and the successful sign-in.
        await s.Http.PostAsync("/v1/sessions", Json(new { username = "abcd2345", password = "Pw#9wrongX" }));
        var second = await s.Http.PostAsync("/v1/sessions", Json(new { username = "abcd2345", password = "Pw#9secretX" }));
        var token2 = (await second.Content.ReadFromJsonAsync<SessionView>())!.Token;
        await a.PutAsync("/v1/files/x", new ByteArrayContent([1]));
        // A refused key takes the error path, whose log lines are searched too.
        await a.GetAsync("/v1/files/..%2Fx");
        // An empty log would make the next check pass without testing anything.
        Assert.NotEmpty(s.Logs);
        Assert.DoesNotContain(s.Logs, l => l.Contains("secretX", StringComparison.Ordinal) || l.Contains("wrongX", StringComparison.Ordinal)
            || l.Contains(session.Token, StringComparison.Ordinal) || l.Contains(token2, StringComparison.Ordinal));
    }
}
