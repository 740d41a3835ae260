/*
 * Exercises the database client against a real in-process backend: snapshots, writes, transactions
 * and listeners. Each test starts its own ClientServer, so no data carries over between them.
 * Tests usually act through a client signed in as some player, and use server.Tree to prepare
 * data, to play a rival writer or to check what was really stored. Callback tests add a
 * MainThreadQueue and compare thread ids to see where the callbacks ran.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tavo.Client.Database;

namespace Tavo.Client.Tests.Database;

public sealed class DatabaseClientTests
{
    /// <summary>
    /// An upper limit for waiting on events, not a delay: TryTake returns as soon as one arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Snapshots_read_values_as_the_game_reads_them()
    {
        await using var server = await ClientServer.StartAsync();
        // The two transactions are written with the later date first, so that the ordering check
        // below means something.
        await server.Tree.SetAsync("main", "users/ann", JsonNode.Parse("""
            {"name":"ann","cash":5.5,"gems":7,"leg":"true","real":true,"char":[{"id":"c1"},{"id":"c2"}],
             "transactions":{"2024-05-02 x":{"info":"b"},"2024-05-01 y":{"info":"a"}}}
            """));
        var profile = await server.Client("ann").Main.Child("users").Child("ann").GetValueAsync();

        Assert.True(profile.Exists);
        Assert.Equal("ann", profile.Key);
        // Counts direct children only: name, cash, gems, leg, real, char and transactions.
        Assert.Equal(7, profile.ChildrenCount);
        Assert.Equal("5.5", profile.Child("cash").Value!.ToString());
        Assert.Equal("7", profile.Child("gems").Value!.ToString());
        // Whole numbers come as long, others as double.
        Assert.Equal(7L, Assert.IsType<long>(profile.Child("gems").Value));
        Assert.Equal(5.5, Assert.IsType<double>(profile.Child("cash").Value));
        Assert.Equal("true", profile.Child("leg").Value!.ToString());
        // A JSON boolean reads as "True", which is not the flag text "true".
        Assert.Equal("True", profile.Child("real").Value!.ToString());
        var chars = profile.Child("char");
        // Array elements are children keyed by their index, so "1" is the second element.
        Assert.Equal(2, chars.ChildrenCount);
        Assert.Equal("c2", chars.Child("1").Child("id").Value);
        // A path with slashes reaches the same place as a chain of Child calls.
        Assert.Equal("c1", profile.Child("char/0/id").Text);
        // Children come in key order, not in the order in which they were written.
        Assert.Equal(["2024-05-01 y", "2024-05-02 x"], profile.Child("transactions").Children.Select(c => c.Key));

        // A path with nothing stored still gives a snapshot, one that says so, and does not throw.
        var absent = await server.Client("ann").Main.Child("users/ann/invites").GetValueAsync();
        Assert.False(absent.Exists);
        Assert.Equal(0, absent.ChildrenCount);
        Assert.Null(absent.Value);
        Assert.Equal("null", absent.GetRawJsonValue());
    }

    [Fact]
    public async Task Sets_and_raw_sets_store_what_the_game_writes_and_refusals_fault()
    {
        await using var server = await ClientServer.StartAsync();
        var bob = server.Client("bob");
        await bob.Main.Child("users/bob").SetRawJsonValueAsync("""{"name":"bob","id":"bob","refID":"","referredBy":"","email":"b@x","photoUrl":"","score":12,"gems":0,"cash":5.0,"games":0}""");
        await bob.Main.Child("invites").Child("annxy").Child("bob").Child("id").SetValueAsync("bob");

        // The empty path reads the whole "main" tree, so both writes are checked from one result.
        var stored = await server.Tree.GetAsync("main", "");
        Assert.Equal(5.0, stored!["users"]!["bob"]!["cash"]!.GetValue<double>());
        Assert.Equal("bob", stored["invites"]!["annxy"]!["bob"]!["id"]!.GetValue<string>());

        // Bob could write his whole record with gems at 0, yet raising gems on its own is refused.
        // The refusal arrives as a faulted task, not as a silent loss.
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => bob.Main.Child("users/bob/gems").SetValueAsync(999));
        Assert.True(refused.IsPermissionDenied);
        await Assert.ThrowsAsync<DatabaseException>(() => bob.Main.Child("users/carl").SetRawJsonValueAsync("{not json"));
    }

    /// <summary>
    /// The handler shared by the transaction tests. An absent list starts as an empty one, and the
    /// extended list has to be assigned back to the data before it is returned.
    /// </summary>
    private static TransactionResult Append(MutableData data, string id)
    {
        var list = data.Value as List<object?> ?? [];
        list.Add(new Dictionary<string, object?> { ["userName"] = id, ["id"] = id, ["photo"] = "", ["score"] = 1 });
        data.Value = list;
        return TransactionResult.Success(data);
    }

    [Fact]
    public async Task A_transaction_runs_again_on_the_fresh_value_when_it_lost_a_race()
    {
        await using var server = await ClientServer.StartAsync();
        var runs = new List<int>();
        IDictionary<string, object?>? seen = null;
        var committed = await server.Client("p1").Lists.Child("leaderboard").RunTransactionAsync(data =>
        {
            // Notes how long the list was before appending: 0 on the first run, 1 once the rival
            // entry is there.
            runs.Add(data.Value is List<object?> list ? list.Count : 0);
            // The rival writes during the first run only, so the second attempt can succeed. The
            // handler is synchronous, hence the blocking call.
            if (runs.Count == 1)
            {
                // Another player's post lands between this read and this write.
                server.Tree.SetAsync("lists", "leaderboard", JsonNode.Parse("""[{"userName":"p2 \"é\"","id":"p2","photo":"","score":9,"ratio":2.5,"tags":["a",{"b":true}]}]""")).GetAwaiter().GetResult();
            }
            else
            {
                seen = (IDictionary<string, object?>)((List<object?>)data.Value!)[0]!;
            }
            return Append(data, "p1");
        });

        Assert.Equal([0, 1], runs);
        // The value that came with the refusal reaches the handler in the same plain types a read gives.
        Assert.Equal("p2 \"é\"", seen!["userName"]);
        Assert.Equal(9L, Assert.IsType<long>(seen["score"]));
        Assert.Equal(2.5, seen["ratio"]);
        var tags = Assert.IsType<List<object?>>(seen["tags"]);
        Assert.Equal("a", tags[0]);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(tags[1])["b"]);
        // The new entry follows the rival's because the second run appended to the fresh list;
        // reusing the first run's list would have lost p2.
        Assert.Equal(["p2", "p1"], committed.Children.Select(e => e.Child("id").Text));
        // The store is read as well, to show that the returned snapshot matches what was kept.
        Assert.Equal(2, (await server.Tree.GetAsync("lists", "leaderboard"))!.AsArray().Count);
    }

    [Fact]
    public async Task A_transaction_that_aborts_or_never_wins_changes_nothing_and_faults()
    {
        await using var server = await ClientServer.StartAsync();
        var board = server.Client("p1").Lists.Child("leaderboard");
        var aborted = await Assert.ThrowsAsync<DatabaseException>(() => board.RunTransactionAsync(_ => TransactionResult.Abort()));
        Assert.Contains("aborted", aborted.Message);
        Assert.Null(await server.Tree.GetAsync("lists", "leaderboard"));

        var runs = 0;
        var gaveUp = await Assert.ThrowsAsync<DatabaseException>(() => board.RunTransactionAsync(data =>
        {
            // The rival now writes in every run, with the run number as score. The stored value
            // thus always differs from the one the handler was given, and no attempt can win.
            runs++;
            server.Tree.SetAsync("lists", "leaderboard", JsonNode.Parse($$"""[{"userName":"x","id":"x","photo":"","score":{{runs}}}]""")).GetAwaiter().GetResult();
            return Append(data, "p1");
        }));
        // The handler runs exactly as many times as the client allows, then the task faults.
        Assert.Equal(DatabaseClient.MaxTransactionTries, runs);
        Assert.Contains("gave up", gaveUp.Message);
        Assert.Equal("x", (await server.Tree.GetAsync("lists", "leaderboard/0/id"))!.GetValue<string>());
        // Only the rival's entry remains; none of the appended p1 entries reached the store.
        Assert.Single((await server.Tree.GetAsync("lists", "leaderboard"))!.AsArray());
    }

    [Fact]
    public async Task Completions_and_listener_events_run_through_the_games_dispatcher()
    {
        await using var server = await ClientServer.StartAsync();
        // Declared before the client so that it is disposed after it: the client may still post
        // while it shuts down, and a completed queue would throw.
        using var main = new MainThreadQueue();
        await using var client = server.Client("p1", main.Post);
        var events = new BlockingCollection<(int Thread, string Json)>();
        // The thread id is taken inside the handler, because the test itself reads the events on
        // another thread.
        client.Main.Child("users/p1/login_id").ValueChanged += (_, e) => events.Add((Environment.CurrentManagedThreadId, e.Snapshot!.GetRawJsonValue()));

        // Waiting for the first event before writing matters: it proves that the listener has seen
        // the absent value, so the next event must come from the write.
        Assert.True(events.TryTake(out var first, Patience));
        Assert.Equal((main.ThreadId, "null"), first);
        // The write goes one level below the listened path, and the event carries the whole value
        // at that path.
        await server.Tree.SetAsync("main", "users/p1/login_id/id", JsonValue.Create("log_42"));
        Assert.True(events.TryTake(out var changed, Patience));
        Assert.Equal((main.ThreadId, """{"id":"log_42"}"""), changed);

        var done = new TaskCompletionSource<(int, string?)>();
        client.Main.Child("users/p1/login_id/id").GetValue(t => done.SetResult((Environment.CurrentManagedThreadId, t.Result.Text)));
        Assert.Equal((main.ThreadId, "log_42"), await done.Task.WaitAsync(Patience));

        var failed = new TaskCompletionSource<int>();
        // Writing to another player's gems is refused. A success would report -1, which matches no
        // thread, so this checks both the fault and the thread it is delivered on.
        client.Post(client.Main.Child("users/p2/gems").SetValueAsync(1), t => failed.SetResult(t.IsFaulted ? Environment.CurrentManagedThreadId : -1));
        Assert.Equal(main.ThreadId, await failed.Task.WaitAsync(Patience));
    }

    [Fact]
    public async Task A_listener_that_may_not_read_gets_one_error_event()
    {
        await using var server = await ClientServer.StartAsync();
        await using var client = server.Client("p1");
        var events = new BlockingCollection<ValueChangedEventArgs>();
        client.Main.Child("users/p2/login_id").ValueChanged += (_, e) => events.Add(e);
        Assert.True(events.TryTake(out var refused, Patience));
        Assert.True(refused.DatabaseError!.IsPermissionDenied);
        Assert.Null(refused.Snapshot);
        // Proves that no second event follows, so a passing run spends the full half second here.
        Assert.False(events.TryTake(out _, TimeSpan.FromMilliseconds(500)));
    }
}
