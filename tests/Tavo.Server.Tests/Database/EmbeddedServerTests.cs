/*
 * Covers how a database is first filled and how the main/info settings follow the clock. One test
 * starts the embedded server twice on the same folder, to tell seeding a new database from
 * reopening an existing one. The other runs the full test server with sample data turned off and a
 * clock it can move, and reads the settings over HTTP before and after midnight.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavo.Server.Database;

namespace Tavo.Server.Tests.Database;

public sealed class EmbeddedServerTests
{
    /// <summary>A clock the test sets.</summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task The_embedded_server_starts_on_loopback_with_sample_settings_and_one_tournament_of_each_type()
    {
        var folder = Directory.CreateTempSubdirectory("tavo-embedded-").FullName;
        try
        {
            // The inner block stops the first server before the second one opens the same folder.
            await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder }))
            {
                Assert.Equal("127.0.0.1", server.BaseAddress.Host);
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                var info = JsonNode.Parse(await http.GetStringAsync("db/main/info"))!;
                var now = DateTimeOffset.UtcNow;
                Assert.Equal(now.Day, info["day"]!.GetValue<int>());
                Assert.Equal(now.Month, info["month"]!.GetValue<int>());
                Assert.Equal("true", info["gem_leaderboard"]!.GetValue<string>());

                var tree = server.Services.GetRequiredService<ITreeStore>();
                var tournaments = (JsonObject)(await tree.GetAsync("main", "tournaments"))!;
                // The types are sorted before comparing, so the order in which the tournaments
                // were created does not matter.
                Assert.Equal(["bid", "target", "time", "top"], tournaments.Select(t => t.Value!["type"]!.GetValue<string>()).Order());
                Assert.All(tournaments, t => Assert.Equal("true", t.Value!["valid"]!.GetValue<string>()));
                Assert.Equal(["info", "tournaments"], ((JsonObject)(await tree.GetAsync("main", ""))!).Select(p => p.Key));
                Assert.Null(await tree.GetAsync("lists", ""));
                // Removing the samples leaves a mark: if the second start seeded again, the
                // tournaments would be back and the null check below would fail.
                await tree.SetAsync("main", "tournaments", null);
            }
            // A database that exists is left as it is.
            await using (var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder }))
            {
                Assert.Null(await again.Services.GetRequiredService<ITreeStore>().GetAsync("main", "tournaments"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_settings_always_carry_the_current_day_and_a_standalone_database_starts_empty()
    {
        // One minute before the end of March in UTC, so a step of two minutes changes both the day
        // and the month.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 31, 23, 59, 0, TimeSpan.Zero));
        await using var storage = new SqliteTestStorage();
        // Replace swaps out the registered TimeProvider, so code that resolves it from the
        // container gets the test's clock.
        await using var server = await TestServer.StartAsync(storage, new() { ["Database:SampleData"] = "false" }, s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        Assert.Null(await server.Tree.GetAsync("main", ""));

        // The stored day and month are wrong on purpose. Reads must return 31 and then 1 April
        // from the clock, while version 34 comes back as stored.
        await server.Tree.SetAsync("main", "info", JsonNode.Parse("""{"version":34,"day":1,"month":1}"""));
        var http = server.Http();
        Assert.Equal(31, JsonNode.Parse(await http.GetStringAsync("db/main/info"))!["day"]!.GetValue<int>());
        clock.Now = clock.Now.AddMinutes(2);
        var info = JsonNode.Parse(await http.GetStringAsync("db/main/info"))!;
        Assert.Equal((1, 4, 34), (info["day"]!.GetValue<int>(), info["month"]!.GetValue<int>(), info["version"]!.GetValue<int>()));
        // Reading the single value by its own path must give the computed month as well, not the
        // stored 1.
        Assert.Equal("4", await http.GetStringAsync("db/main/info/month"));
    }
}
