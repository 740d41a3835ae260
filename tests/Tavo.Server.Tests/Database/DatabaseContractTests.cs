/*
 * Holds the behaviour that each database storage must show, from tree conventions and tags to
 * indexed queries, transactions, listeners and the refusal of bad requests. The abstract class
 * carries the tests, and its subclasses supply the storage through CreateStorageAsync, so the
 * inherited tests run on SQLite and on PostgreSQL. StartAsync puts a server on a new storage for
 * the calling test, which must dispose both. Some checks go through server.Tree directly, others
 * through raw HTTP or the game's client, so the store and the service in front of it are both
 * covered. The PostgreSQL subclass adds a test with two servers on one database.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tavo.Client.Database;
using Tavo.Server.Database;

namespace Tavo.Server.Tests.Database;

/// <summary>The behaviour every storage must show; run once per storage by the subclasses below.</summary>
public abstract class DatabaseContractTests
{
    /// <summary>
    /// Upper limit for waits on events and transactions, so that a lost one fails the test instead
    /// of hanging it.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    protected abstract Task<TestStorage> CreateStorageAsync();

    /// <summary>
    /// The caller owns both results and has to dispose the server before the storage.
    /// </summary>
    protected async Task<(TestServer Server, TestStorage Storage)> StartAsync()
    {
        var storage = await CreateStorageAsync();
        return (await TestServer.StartAsync(storage), storage);
    }

    private static JsonNode? Json(string text) => JsonNode.Parse(text);

    /// <summary>
    /// Compares serialized text, so the order of properties counts while whitespace in the expected
    /// string does not. A missing node is treated as the text "null".
    /// </summary>
    private static void AssertJson(string expected, JsonNode? actual) =>
        Assert.Equal(JsonNode.Parse(expected)?.ToJsonString(), actual?.ToJsonString() ?? "null");

    [SkippableFact]
    public async Task Values_follow_the_tree_conventions()
    {
        var (server, storage) = await StartAsync();
        // Variables declared with await using are disposed in reverse order, so declaring the
        // storage first keeps it alive until the server has stopped.
        await using var _ = storage;
        await using var __ = server;
        var tree = server.Tree;

        // Arrays are stored as position-keyed children and read back as lists; nulls and empty objects vanish.
        await tree.SetAsync("lists", "leaderboard", Json("""[{"id":"a","score":5},null,{"id":"c","score":7,"x":{}}]"""));
        // Dropping the null leaves keys 0 and 2, and with that gap the node reads back as an
        // object. The unbroken keys 0 and 1 written next read back as an array.
        AssertJson("""{"0":{"id":"a","score":5},"2":{"id":"c","score":7}}""", await tree.GetAsync("lists", "leaderboard"));
        await tree.SetAsync("lists", "leaderboard", Json("""[{"id":"a"},{"id":"b"}]"""));
        AssertJson("""[{"id":"a"},{"id":"b"}]""", await tree.GetAsync("lists", "leaderboard"));
        AssertJson("\"b\"", await tree.GetAsync("lists", "leaderboard/1/id"));

        // Children come in key order: position-like keys by number, then the rest by text.
        await tree.SetAsync("main", "order", Json("""{"b":1,"10":1,"2":1,"a":1,"-1":1,"02":1}"""));
        var keys = ((JsonObject)(await tree.GetAsync("main", "order"))!).Select(p => p.Key);
        // "-1" sorts as a number, but "02", with its leading zero, does not: it falls among the
        // text keys, ahead of the letters.
        Assert.Equal(["-1", "2", "10", "02", "a", "b"], keys);

        // A leaf becomes a branch when a child is set below it, and a branch becomes a leaf when replaced.
        await tree.SetAsync("main", "n", Json("5"));
        await tree.SetAsync("main", "n/x", Json("\"y\""));
        AssertJson("""{"x":"y"}""", await tree.GetAsync("main", "n"));
        await tree.SetAsync("main", "n", Json("true"));
        AssertJson("true", await tree.GetAsync("main", "n"));
        // Replacing the branch with a leaf has to remove the children too, or n/x would still be
        // found.
        Assert.Null(await tree.GetAsync("main", "n/x"));

        // A multi-path update sets only what it names; null removes.
        await tree.SetAsync("main", "users/u1", Json("""{"name":"ann","cash":5,"char":{"0":{"id":"c1"}}}"""));
        // Keys of the update may be paths: char/1/id creates position 1 beside the existing
        // position 0, so char reads back as a list of two. The name is removed and the cash
        // replaced.
        await tree.UpdateAsync("main", "users/u1", new Dictionary<string, JsonNode?> { ["cash"] = Json("7.5"), ["char/1/id"] = Json("\"c2\""), ["name"] = null });
        AssertJson("""{"cash":7.5,"char":[{"id":"c1"},{"id":"c2"}]}""", await tree.GetAsync("main", "users/u1"));

        // The root holds both kinds of writes; removing a subtree leaves its siblings.
        await tree.SetAsync("main", "order", null);
        var root = (JsonObject)(await tree.GetAsync("main", ""))!;
        Assert.Equal(["n", "users"], root.Select(p => p.Key));
        Assert.Null(await tree.GetAsync("lists", "nothing/here"));
    }

    [SkippableFact]
    public async Task Writes_with_a_stale_tag_get_412_with_the_current_value_and_change_nothing()
    {
        var (server, storage) = await StartAsync();
        await using var _ = storage;
        await using var __ = server;
        var http = server.Http("p1");
        const string path = "db/lists/competitors/t1/bids";

        var first = await http.GetAsync(path);
        // A node that does not exist has a tag as well, which lets a client make its first write
        // conditional on nothing being there.
        var absentTag = first.Headers.ETag!.Tag;
        Assert.Equal("null", await first.Content.ReadAsStringAsync());

        // With return=minimal the answer is 204 without a body, yet it still carries the new tag
        // needed for a following write.
        var put = await Put(http, path, """[{"count":"1"}]""", absentTag, minimal: true);
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        var currentTag = put.Headers.ETag!.Tag;

        // The body equals what is already stored and is refused all the same: the tag decides, not
        // the value.
        var stale = await Put(http, path, """[{"count":"1"}]""", absentTag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        // The refusal brings the current tag and value along, so a client can retry without
        // another read.
        Assert.Equal(currentTag, stale.Headers.ETag!.Tag);
        AssertJson("""[{"count":"1"}]""", Json(await stale.Content.ReadAsStringAsync())!["value"]);

        var read = await http.GetAsync(path);
        // The refused write must not have moved the tag.
        Assert.Equal(currentTag, read.Headers.ETag!.Tag);

        // A read that names the current tag is answered without the value; an old tag gets the value.
        var unchanged = new HttpRequestMessage(HttpMethod.Get, path);
        unchanged.Headers.TryAddWithoutValidation("If-None-Match", currentTag);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(unchanged)).StatusCode);
        var changed = new HttpRequestMessage(HttpMethod.Get, path);
        changed.Headers.TryAddWithoutValidation("If-None-Match", absentTag);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(changed)).StatusCode);
        // A tag obtained over HTTP also works on the tree itself. This write uses it up, so the
        // same tag fails in the next call, which reports false and leaves the count at "2".
        Assert.True(await server.Tree.CompareAndSetAsync("lists", "competitors/t1/bids", currentTag, Json("""[{"count":"2"}]""")));
        Assert.False(await server.Tree.CompareAndSetAsync("lists", "competitors/t1/bids", currentTag, Json("""[{"count":"9"}]""")));
        AssertJson("""[{"count":"2"}]""", await server.Tree.GetAsync("lists", "competitors/t1/bids"));
    }

    private static Task<HttpResponseMessage> Put(HttpClient http, string path, string json, string? ifMatch, bool minimal = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // Without a tag the header is left out, which makes the write unconditional.
        if (ifMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        }
        if (minimal)
        {
            request.Headers.TryAddWithoutValidation("Prefer", "return=minimal");
        }
        return http.SendAsync(request);
    }

    [SkippableFact]
    public async Task Queries_by_referral_code_are_answered_from_the_index_as_records_change()
    {
        var (server, storage) = await StartAsync();
        await using var _ = storage;
        await using var __ = server;
        var tree = server.Tree;
        // Forty records share twenty codes, so each code belongs to two records: code7 to u7 and
        // u27, code8 to u8 and u28.
        for (var i = 0; i < 40; i++)
        {
            await tree.SetAsync("main", $"users/u{i}", Json($$"""{"name":"n{{i}}","id":"u{{i}}","refID":"code{{i % 20}}","gems":{{i}},"cash":1}"""));
        }

        var both = await tree.QueryAsync("main", "users", "refID", Json("\"code7\"")!, null);
        Assert.Equal(["u27", "u7"], both.Select(r => r.Key).Order(StringComparer.Ordinal));
        // Two records match code7, but the limit of 1 cuts the answer to one.
        Assert.Single(await tree.QueryAsync("main", "users", "refID", Json("\"code7\"")!, 1));

        // The index follows a changed code, a record replaced whole, a removed record and a removed root.
        await tree.SetAsync("main", "users/u7/refID", Json("\"other\""));
        await tree.SetAsync("main", "users/u27", Json("""{"name":"x","refID":"code8"}"""));
        await tree.SetAsync("main", "users/u8", null);
        Assert.Empty(await tree.QueryAsync("main", "users", "refID", Json("\"code7\"")!, null));
        // From u8 and u28, u8 was removed and u27 has joined. The keys are compared unsorted, so
        // their order is checked too.
        Assert.Equal(["u27", "u28"], (await tree.QueryAsync("main", "users", "refID", Json("\"code8\"")!, null)).Select(r => r.Key));
        // Updating "users" from the root replaces the whole subtree, so u27 and u28 must vanish
        // from the index although neither was named.
        await tree.UpdateAsync("main", "", new Dictionary<string, JsonNode?> { ["users"] = Json("""{"z":{"refID":"code8"}}""") });
        Assert.Equal(["z"], (await tree.QueryAsync("main", "users", "refID", Json("\"code8\"")!, null)).Select(r => r.Key));

        // The game's lookup over HTTP: another player's record shows only the fields the game reads of it.
        await tree.SetAsync("main", "users/inviter", Json("""{"name":"ann","id":"inviter","refID":"annxy","gems":40,"cash":3,"email":"a@x"}"""));
        var found = await server.Client("p2").Main.Child("users").OrderByChild("refID").EqualTo("annxy").LimitToFirst(1).GetValueAsync();
        var record = Assert.Single(found.Children);
        Assert.Equal("inviter", record.Key);
        // Gems and email are stored but hidden. The record has no photoUrl or referredBy, so four
        // fields remain.
        Assert.Equal(["cash", "id", "name", "refID"], record.Children.Select(c => c.Key!).Order(StringComparer.Ordinal));

        // A field without an index is refused with 400 rather than answered by a scan of the
        // records.
        var unindexed = await server.Http("p2").GetAsync("db/main/users?orderBy=gems&equalTo=3");
        Assert.Equal(HttpStatusCode.BadRequest, unindexed.StatusCode);
        Assert.Contains("Index not defined", await unindexed.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Sixty_four_concurrent_client_transactions_on_one_node_lose_no_update()
    {
        var (server, storage) = await StartAsync();
        await using var _ = storage;
        await using var __ = server;

        // Each player posts its own entry to one bounded list, as the leaderboard post does.
        var posts = Enumerable.Range(0, 64).Select(i => server.Client($"p{i}").Lists.Child("leaderboard").RunTransactionAsync(data =>
        {
            // The callback can run again with newer data after a conflict, so it works from
            // data.Value and keeps nothing between runs. An absent node gives an empty list.
            var list = data.Value as List<object?> ?? [];
            // Removing the player's own entry first means that a repeated run replaces it instead
            // of adding a second one.
            list.RemoveAll(e => e is IDictionary<string, object?> entry && Equals(entry["id"], $"p{i}"));
            list.Add(new Dictionary<string, object?> { ["userName"] = $"n{i}", ["id"] = $"p{i}", ["photo"] = "", ["score"] = i });
            data.Value = list;
            return TransactionResult.Success(data);
        }));
        await Task.WhenAll(posts).WaitAsync(Patience);

        var board = (JsonArray)(await server.Tree.GetAsync("lists", "leaderboard"))!;
        Assert.Equal(64, board.Count);
        // The order of arrival is not fixed, so both sides are sorted and just the set of ids is
        // compared.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"p{i}").Order(), board.Select(e => (string)e!["id"]!).Order());
    }

    [SkippableFact]
    public async Task Listeners_hear_every_change_and_after_a_drop_get_the_current_value_once()
    {
        var (server, storage) = await StartAsync();
        await using var _ = storage;
        await using var __ = server;
        // The client connects through the proxy while server.Tree is used directly, so the test
        // can cut the listener off and still change data.
        await using var proxy = new TcpProxy(server.BaseAddress);
        await using var client = server.Client("p1", through: proxy.Address);
        // The handler can be called on another thread; the collection hands its events over in
        // order and lets the test wait for them.
        var events = new BlockingCollection<string>();
        client.Main.Child("users/p1/login_id").ValueChanged += (_, e) => events.Add(e.Snapshot?.GetRawJsonValue() ?? "error");

        // A timeout becomes a text, so a failed assert shows "timed out" in place of the expected
        // value.
        string Next() => events.TryTake(out var item, Patience) ? item : "timed out";
        // The first event reports the current value, here none. Waiting for it also makes sure the
        // listener is attached before anything is written.
        Assert.Equal("null", Next());

        // Server-side writes (the functions' path) and player writes reach listeners alike.
        await server.Tree.SetAsync("main", "users/p1/login_id", Json("""{"id":"log_1"}"""));
        Assert.Equal("""{"id":"log_1"}""", Next());
        await server.Tree.UpdateAsync("main", "users/p1", new Dictionary<string, JsonNode?> { ["login_id/id"] = Json("\"log_2\""), ["gems"] = Json("4") });
        // The update touched two paths under users/p1, but the listener gets one event, with the
        // complete value at its own path.
        Assert.Equal("""{"id":"log_2"}""", Next());
        // A change beside the path is not a change of the path.
        await server.Tree.SetAsync("main", "users/p1/gems", Json("5"));

        // While the connection is down the value changes twice; after it comes back only the newest arrives.
        proxy.Drop(refuse: true);
        // The proxy refuses new connections until Restore, so both writes fall within the outage.
        await server.Tree.SetAsync("main", "users/p1/login_id/id", Json("\"log_3\""));
        await server.Tree.SetAsync("main", "users/p1/login_id/id", Json("\"log_4\""));
        proxy.Restore();
        // An event for the gems write would have queued log_2 ahead of this, and a replay of the
        // outage would have queued log_3, so this one check excludes both.
        Assert.Equal("""{"id":"log_4"}""", Next());

        // A drop without a change delivers nothing anew.
        proxy.Drop(refuse: false);
        await server.Tree.SetAsync("main", "users/p1/login_id/id", Json("\"log_5\""));
        // If reconnecting delivered log_4 again, it would come out here in place of log_5.
        Assert.Equal("""{"id":"log_5"}""", Next());
        Assert.False(events.TryTake(out var extra, TimeSpan.FromSeconds(1)), "delivered again: " + extra);
    }

    [SkippableFact]
    public async Task Thousands_of_bad_requests_get_4xx_and_change_nothing()
    {
        var (server, storage) = await StartAsync();
        await using var _ = storage;
        await using var __ = server;
        // Both trees need content, or damage could go unnoticed. This leaderboard entry is also
        // the one that the generator's outdated-tag request keeps in its body.
        await server.Tree.SetAsync("lists", "leaderboard", Json("""[{"userName":"a","id":"other","photo":"","score":10}]"""));
        await server.Tree.SetAsync("main", "users/p1", Json("""{"name":"p","cash":5,"score":1,"games":1}"""));
        var before = await Dump(server.Tree);
        // The fixed seed produces the same 3000 requests on each run and for each storage, so a
        // failure can be repeated.
        var random = new Random(20261223);
        // The limits come from the running server's options, so the oversized and too deep bodies
        // exceed whatever is configured.
        var limit = server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<DatabaseOptions>>().Value;
        var failures = new List<string>();

        for (var i = 0; i < 3000; i++)
        {
            var (method, target, body, ifMatch) = BadRequests.Generate(random, limit.MaxDepth, limit.MaxBodyBytes);
            var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + TestAuthenticationHandler.TokenFor("p1") };
            if (ifMatch is not null)
            {
                headers["If-Match"] = ifMatch;
            }
            // Sent without HttpClient, whose Uri handling would collapse segments such as ".."
            // before they reached the server.
            var (status, contentType, text) = await RawHttp.SendAsync(server.BaseAddress, method, "/" + target, body, headers);
            // Shows at most 80 bytes of the body, as some bodies are longer than the server's
            // limit.
            var shown = $"{status} {method} {target} {(body is null ? "" : Encoding.UTF8.GetString(body.AsSpan(0, Math.Min(body.Length, 80))))}";
            // A 5xx counts as a failure just as a success does. A 4xx in JSON must also hold an
            // "error" field; one with another content type passes on its status alone.
            if (status is < 400 or >= 500)
            {
                failures.Add(shown);
            }
            else if (contentType.StartsWith("application/json", StringComparison.Ordinal) && JsonNode.Parse(text)?["error"] is null)
            {
                failures.Add("no error text: " + shown);
            }
        }
        // Failures are collected and asserted at the end, so one run lists them all.
        Assert.Empty(failures);
        Assert.Equal(before, await Dump(server.Tree));
    }

    /// <summary>
    /// A missing root contributes an empty string, and the separator keeps the two trees apart.
    /// </summary>
    protected static async Task<string> Dump(ITreeStore tree) =>
        (await tree.GetAsync("main", ""))?.ToJsonString() + "|" + (await tree.GetAsync("lists", ""))?.ToJsonString();
}

public sealed class SqliteDatabaseTests : DatabaseContractTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresDatabaseTests : DatabaseContractTests
{
    protected override async Task<TestStorage> CreateStorageAsync()
    {
        // Without a configured server this skips the test by throwing, which xUnit reports as
        // skipped because the tests are marked SkippableFact; under a plain Fact it would count as
        // a failure.
        Skip.If(PostgresTestStorage.AdminConnection is null, $"PostgreSQL tests need {PostgresTestStorage.Variable} (./test.sh starts a server and sets it)");
        return await PostgresTestStorage.CreateAsync();
    }

    [SkippableFact]
    public async Task Servers_sharing_one_database_see_each_others_changes_and_transactions()
    {
        await using var storage = (PostgresTestStorage)await CreateStorageAsync();
        await using var first = await TestServer.StartAsync(storage);
        // Both servers use the same storage. The listener sits on the second and the write goes
        // through the first, so the event has to cross from one server to the other.
        await using var second = await TestServer.StartAsync(storage);
        await using var listening = second.Client("p1");
        var heard = new BlockingCollection<string>();
        listening.Main.Child("users/p1/login_id/id").ValueChanged += (_, e) => heard.Add(e.Snapshot?.GetRawJsonValue() ?? "error");
        // Waits for the initial value, so the subscription is in place before the first server
        // writes.
        Assert.True(heard.TryTake(out var initial, Patience));
        Assert.Equal("null", initial);

        await first.Tree.SetAsync("main", "users/p1/login_id/id", JsonValue.Create("log_7"));
        Assert.True(heard.TryTake(out var changed, Patience));
        Assert.Equal("\"log_7\"", changed);

        // Bid counters raised through both servers at once still count every bid.
        var bids = Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? first : second).Client($"p{i}").Lists.Child("competitors/t1/bids").RunTransactionAsync(data =>
        {
            var list = data.Value as List<object?> ?? [];
            // An absent counter yields 1, the first bid.
            var count = 1L;
            foreach (var element in list)
            {
                if (element is IDictionary<string, object?> map)
                {
                    // The count is stored as text, so "5" is parsed, raised to 6 and written back
                    // as "6". The invariant culture keeps the format independent of the machine's
                    // settings.
                    count = long.Parse((string)map["count"]!, System.Globalization.CultureInfo.InvariantCulture) + 1;
                }
            }
            var next = new Dictionary<string, object?> { ["count"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            // The counter lives at position 0: it is added when the list is empty and replaced
            // otherwise, so the list does not grow.
            if (list.Count == 0)
            {
                list.Add(next);
            }
            else
            {
                list[0] = next;
            }
            data.Value = list;
            return TransactionResult.Success(data);
        }));
        await Task.WhenAll(bids).WaitAsync(Patience);
        // Twenty bids go through each server. The first sets "1" and the other 39 add one each, so
        // a lost update would leave less than "40".
        Assert.Equal("40", (string)(await second.Tree.GetAsync("lists", "competitors/t1/bids/0/count"))!);
    }
}
