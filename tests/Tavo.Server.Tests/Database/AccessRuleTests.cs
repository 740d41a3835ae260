/*
 * Checks over HTTP which caller may read or write which path of the "main" and "lists" trees, and
 * what a refusal looks like. RulesServer starts one server on SQLite storage for the whole test
 * class, so writes made by one case would be seen by the next. Each test therefore calls
 * ResetAsync first, which replaces both trees with the same seed. The read and write rules are
 * tables of cases ending in caller and expected status, where a null caller is a request without a
 * player. Write cases also compare full dumps of both trees from before and after the request.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tavo.Server.Tests.Database;

/// <summary>One server for the class; every case starts from the same small tree.</summary>
public sealed class RulesServer : IAsyncLifetime
{
    private readonly SqliteTestStorage storage = new();

    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(storage);

    public async Task DisposeAsync()
    {
        // Reverse order of creation: the server was started on this storage, so it has to be gone
        // before the storage is.
        await Server.DisposeAsync();
        await storage.DisposeAsync();
    }

    /// <summary>
    /// Two dollar signs make single braces literal JSON and doubled braces the holes. The score is
    /// unquoted and so becomes a number.
    /// </summary>
    private static string Entry(string id, int score) => $$"""{"userName":"{{id}}","id":"{{id}}","photo":"","score":{{score}}}""";

    /// <summary>
    /// Setting the empty path replaces a whole tree, so leftovers of an earlier case, such as
    /// users/carol or competitors/t2, disappear. It writes through Tree rather than as a player
    /// over HTTP, where even reading the root is refused.
    /// </summary>
    public async Task ResetAsync()
    {
        var tree = Server.Tree;
        // The seed is shaped for the cases: alice has fields others may see and fields they may
        // not, and her refID is the key of the invites node she may read. In dave's record cash is
        // text instead of a number, which is why he may PUT his existing profile while alice may
        // not.
        await tree.SetAsync("main", "", JsonNode.Parse("""
            {
              "info": {"version": 10, "paydate": 15},
              "tournaments": {"t1": {"name": "Top", "id": "t1", "type": "top", "valid": "true"}},
              "users": {
                "alice": {"name": "alice", "id": "alice", "refID": "alicecode", "photoUrl": "p.png", "cash": 5, "referredBy": "",
                          "gems": 10, "email": "a@x", "score": 3, "games": 1, "login_id": {"id": "log_1"},
                          "tournaments": {"0": {"id": "t1", "status": "none", "plays": 1}},
                          "invites": {"bob": {"id": "bob"}}, "transactions": {"k1": {"date": "d", "info": "i"}}},
                "bob": {"name": "bob", "id": "bob", "refID": "bobcode", "cash": 2, "referredBy": "alice", "gems": 4},
                "dave": {"name": "dave", "id": "dave", "cash": "lots"}
              },
              "invites": {"alicecode": {"bob": {"id": "bob"}}}
            }
            """));
        // Gives x0, x1 and x2 with scores 10, 20 and 30. The write cases depend on these ids,
        // scores and this order, so a change here has to be repeated there.
        var board = string.Join(",", Enumerable.Range(0, 3).Select(i => Entry("x" + i, 10 * (i + 1))));
        // Gives y0 to y9 with bids 1 to 10; the text replacement turns the key "score" into "bid".
        // Ten entries fill this list: replacing y0 with carol is accepted, adding her as an
        // eleventh is refused.
        var top = string.Join(",", Enumerable.Range(0, 10).Select(i => Entry("y" + i, i + 1).Replace("\"score\"", "\"bid\"")));
        var standing = Entry("z", 1);
        // Three dollar signs are needed because the JSON itself ends a line with two closing
        // braces in a row. The bid count is stored as text, "5", and the write cases for bids
        // count on from it.
        await tree.SetAsync("lists", "", JsonNode.Parse($$$"""
            {
              "leaderboard": [{{{board}}}],
              "leaderboards": {"gem_leaderboard_day_5": [{{{board}}}]},
              "competitors": {"t1": {"0": {{{standing}}}, "top": [{{{top}}}], "bids": [{"count": "5"}]}}
            }
            """));
    }

    /// <summary>
    /// Joins both trees into one string, so a stray change in either shows in a single comparison.
    /// It needs both roots to exist, which ResetAsync sees to.
    /// </summary>
    public async Task<string> DumpAsync() =>
        (await Server.Tree.GetAsync("main", ""))!.ToJsonString() + (await Server.Tree.GetAsync("lists", ""))!.ToJsonString();
}

/// <summary>
/// xUnit makes a new instance for each case but passes in the same fixture, so state carried
/// between cases lives in the server alone.
/// </summary>
public sealed class AccessRuleTests(RulesServer fixture) : IClassFixture<RulesServer>
{
    /// <summary>
    /// Takes the field name as well, because entries under competitors/t1/top carry "bid" where the
    /// leaderboards carry "score".
    /// </summary>
    private static string Entry(string id, int score, string field = "score") => $$"""{"userName":"{{id}}","id":"{{id}}","photo":"","{{field}}":{{score}}}""";

    private static string List(params string[] entries) => "[" + string.Join(",", entries) + "]";

    /// <summary>
    /// Neighbouring cases mark the borders of a rule: bob may read alice's cash (200) but not her
    /// gems (403). A request without a caller gets 401 where a player is needed, while a known
    /// player without the right gets 403. The path leaderboard_cashhh is not seeded, so its 200
    /// shows that an absent value is not a refusal.
    /// </summary>
    [Theory]
    [InlineData("main", "info", null, 200)]
    [InlineData("main", "info/version", null, 200)]
    [InlineData("main", "tournaments", null, 401)]
    [InlineData("main", "tournaments", "bob", 200)]
    [InlineData("main", "users/alice", "alice", 200)]
    [InlineData("main", "users/alice/transactions", "alice", 200)]
    [InlineData("main", "users/alice/login_id", "alice", 200)]
    [InlineData("main", "users/alice/name", "bob", 200)]
    [InlineData("main", "users/alice/cash", "bob", 200)]
    [InlineData("main", "users/alice/gems", "bob", 403)]
    [InlineData("main", "users/alice/login_id", "bob", 403)]
    [InlineData("main", "users/alice/transactions", "bob", 403)]
    [InlineData("main", "users/alice", null, 401)]
    [InlineData("main", "users", "alice", 403)]
    [InlineData("main", "invites/alicecode", "alice", 200)]
    [InlineData("main", "invites/alicecode", "bob", 403)]
    [InlineData("main", "invites/alicecode/bob", "bob", 200)]
    [InlineData("main", "", "alice", 403)]
    [InlineData("main", "elsewhere", "alice", 403)]
    [InlineData("lists", "leaderboard", "alice", 200)]
    [InlineData("lists", "leaderboard", null, 401)]
    [InlineData("lists", "leaderboards/gem_leaderboard_day_5", "alice", 200)]
    [InlineData("lists", "leaderboards", "alice", 403)]
    [InlineData("lists", "leaderboard_cashhh", "alice", 200)]
    [InlineData("lists", "competitors/t1", "alice", 200)]
    [InlineData("lists", "competitors/t1/top", "alice", 200)]
    [InlineData("lists", "", "alice", 403)]
    public async Task Reads_are_allowed_only_where_the_game_reads(string instance, string path, string? caller, int expected)
    {
        await fixture.ResetAsync();
        var response = await fixture.Server.Http(caller).GetAsync($"db/{instance}/{path}");
        Assert.Equal(expected, (int)response.StatusCode);
    }

    [Fact]
    public async Task Another_players_profile_shows_only_the_fields_the_game_reads_of_it()
    {
        await fixture.ResetAsync();
        var seen = JsonNode.Parse(await fixture.Server.Http("bob").GetStringAsync("db/main/users/alice"))!.AsObject();
        Assert.Equal(["cash", "id", "name", "photoUrl", "refID", "referredBy"], seen.Select(p => p.Key).Order(StringComparer.Ordinal));
        // The owner's read of the same path shows that the filter depends on the caller and that
        // the data is still stored.
        var own = JsonNode.Parse(await fixture.Server.Http("alice").GetStringAsync("db/main/users/alice"))!.AsObject();
        Assert.Contains("transactions", own.Select(p => p.Key));
    }

    /// <summary>
    /// The columns are method, instance, path, body, caller and expected status. A case that
    /// expects 200 needs a body that differs from the seed, because the test requires the dump to
    /// change. For the leaderboard, dropping x0 while adding carol passes, but dropping x0 and x1
    /// does not. Changing x1 from 20 to 99 or swapping x1 and x2 is refused as well. For bids, "5"
    /// may become "6" but not "7", and an absent counter starts at "1".
    /// </summary>
    public static TheoryData<string, string, string, string, string?, int> Writes => new()
    {
        // Settings and the catalogue are the operators'.
        { "PUT", "main", "info/version", "99", "alice", 403 },
        { "PUT", "main", "info/version", "99", null, 401 },
        { "DELETE", "main", "tournaments/t1", "", "alice", 403 },
        // A profile is created by its player when absent (or unreadable), and never written by players after.
        { "PUT", "main", "users/carol", """{"name":"carol","id":"carol","cash":5,"score":0,"games":0}""", "carol", 200 },
        { "PUT", "main", "users/dave", """{"name":"dave","id":"dave","cash":5,"score":0,"games":0}""", "dave", 200 },
        { "PUT", "main", "users/alice", """{"name":"alice","cash":5000}""", "alice", 403 },
        { "PUT", "main", "users/alice/gems", "999", "alice", 403 },
        { "PATCH", "main", "users/alice", """{"gems":999}""", "alice", 403 },
        { "PUT", "main", "users/carol", """{"name":"carol","cash":5}""", "bob", 403 },
        { "PUT", "main", "users/carol", "5", "carol", 403 },
        // An invite redemption names its writer, and only its writer.
        { "PUT", "main", "invites/alicecode/carol/id", "\"carol\"", "carol", 200 },
        { "PUT", "main", "invites/alicecode/carol", """{"id":"carol"}""", "carol", 200 },
        { "PUT", "main", "invites/alicecode/carol/id", "\"bob\"", "carol", 403 },
        { "PUT", "main", "invites/alicecode/bob/id", "\"bob\"", "carol", 403 },
        { "PUT", "main", "invites/alicecode/carol", """{"id":"carol","cash":1}""", "carol", 403 },
        { "DELETE", "main", "invites/alicecode/bob", "", "bob", 403 },
        // Ranked lists: add or replace your own entry, drop at most one other, stay within the bound.
        { "PUT", "lists", "leaderboard", List(Entry("x0", 10), Entry("x1", 20), Entry("x2", 30), Entry("carol", 5)), "carol", 200 },
        { "PUT", "lists", "leaderboard", List(Entry("x1", 20), Entry("x2", 30), Entry("carol", 50)), "carol", 200 },
        { "PUT", "lists", "leaderboard", List(Entry("x2", 30), Entry("carol", 50)), "carol", 403 },
        { "PUT", "lists", "leaderboard", List(Entry("x0", 10), Entry("x1", 99), Entry("x2", 30), Entry("carol", 5)), "carol", 403 },
        { "PUT", "lists", "leaderboard", List(Entry("x0", 10), Entry("x1", 20), Entry("x2", 30), Entry("bob", 5)), "carol", 403 },
        { "PUT", "lists", "leaderboard", List(Entry("x0", 10), Entry("x1", 20), Entry("x2", 30), Entry("carol", 5), Entry("carol", 6)), "carol", 403 },
        { "PUT", "lists", "leaderboard", List(Entry("x0", 10), Entry("x2", 30), Entry("x1", 20), Entry("carol", 5)), "carol", 403 },
        { "PUT", "lists", "leaderboard/1/score", "99", "carol", 403 },
        { "DELETE", "lists", "leaderboard", "", "carol", 403 },
        { "PUT", "lists", "leaderboards/gem_leaderboard_day_5", List(Entry("x0", 10), Entry("x1", 20), Entry("x2", 30), Entry("carol", 5)), "carol", 200 },
        { "PUT", "lists", "leaderboards/gem_leaderboard_day_32", List(Entry("carol", 5)), "carol", 403 },
        { "PUT", "lists", "leaderboard_cashhh", List(Entry("carol", 12)), "carol", 200 },
        { "PUT", "lists", "leaderboard_cashhh", List(Entry("carol", 12)), null, 401 },
        { "PUT", "lists", "competitors/t1/top", List([.. Enumerable.Range(1, 9).Select(i => Entry("y" + i, i + 1, "bid")), Entry("carol", 50, "bid")]), "carol", 200 },
        { "PUT", "lists", "competitors/t1/top", List([.. Enumerable.Range(0, 10).Select(i => Entry("y" + i, i + 1, "bid")), Entry("carol", 50, "bid")]), "carol", 403 },
        // The bid counter only ever goes up by one; the standings are the service's.
        { "PUT", "lists", "competitors/t1/bids", """[{"count":"6"}]""", "carol", 200 },
        { "PUT", "lists", "competitors/t1/bids", """[{"count":"7"}]""", "carol", 403 },
        { "PUT", "lists", "competitors/t1/bids", """[{"count":"5"}]""", "carol", 403 },
        { "PUT", "lists", "competitors/t2/bids", """[{"count":"1"}]""", "carol", 200 },
        { "PUT", "lists", "competitors/t1/0/score", "99", "z", 403 },
        { "PUT", "lists", "competitors/t9", """{"0":{"id":"carol"}}""", "carol", 403 },
        { "PUT", "lists", "elsewhere", "1", "carol", 403 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Writes_are_allowed_only_as_the_game_writes(string method, string instance, string path, string body, string? caller, int expected)
    {
        await fixture.ResetAsync();
        // Taken after the reset, so a later difference comes from the request under test.
        var before = await fixture.DumpAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"db/{instance}/{path}");
        // The DELETE cases carry an empty string as body, which is not sent.
        if (method != "DELETE")
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        var response = await fixture.Server.Http(caller).SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
        var after = await fixture.DumpAsync();
        if (expected == 200)
        {
            // Success is proved twice: something changed, and the value now stored at the path
            // equals the body sent. A write that was accepted but ignored, or stored in part,
            // fails here.
            Assert.NotEqual(before, after);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(body), await fixture.Server.Tree.GetAsync(instance, path)));
        }
        else
        {
            // A refusal must leave both trees as they were, not just the addressed path, and must
            // give its reason in a JSON "error" field.
            Assert.Equal(before, after);
            Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())?["error"]);
        }
    }

    [Fact]
    public async Task Queries_show_other_players_only_their_public_fields()
    {
        await fixture.ResetAsync();
        // The value for equalTo is JSON, so the code travels as a quoted string, with %22 for each
        // quote.
        var result = JsonNode.Parse(await fixture.Server.Http("carol").GetStringAsync("db/main/users?orderBy=refID&equalTo=%22alicecode%22&limitToFirst=1"))!.AsObject();
        // Single proves that exactly one record matched and hands back its key and value.
        var alice = Assert.Single(result).Value!.AsObject();
        Assert.DoesNotContain("gems", alice.Select(p => p.Key));
        // The same lookup without a caller is refused outright instead of being answered with
        // filtered fields.
        Assert.Equal(HttpStatusCode.Unauthorized, (await fixture.Server.Http().GetAsync("db/main/users?orderBy=refID&equalTo=%22alicecode%22")).StatusCode);
    }
}
