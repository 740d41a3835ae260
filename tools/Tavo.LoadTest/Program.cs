/*
 * Measures the database server under load and prints one JSON report line per scenario. The
 * top-level code either becomes a server child process or parses options and runs the chosen
 * scenarios one after another. The server scenarios get a Target, which is a given address, a
 * server in this process or a child process, and which cleans up on disposal only what it started.
 * They drive it with many concurrent clients, then pass counts and latencies to Report. SqliteRaw
 * needs no server and gives a storage baseline to compare with.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tavo.Client.Database;
using Tavo.LoadTest;
using Tavo.Server;
using Tavo.Server.Database.Storage;

// Matches only when the flag is the sole argument, as StartChildAsync passes it. It must come
// before the option loop, which would ignore a lone argument and make the child run every scenario
// itself.
if (args is [Scenarios.ServeFlag])
{
    // The server half of a scenario whose clients run in the parent process: serve until told to stop.
    return await Scenarios.ServeAsync();
}
var scenario = "all";
var seconds = 10;
Uri? url = null;
// Stopping one short of the end guarantees that args[++i] exists. With "--seconds 30" the loop
// reads index 0, takes index 1 as the value and ends. A last option without a value and unknown
// words are skipped.
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--scenario":
            scenario = args[++i];
            break;
        case "--seconds":
            seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--url":
            // Request paths such as db/main/users/ are relative, and a base address without a
            // final slash would lose its last path segment when they are combined.
            url = new Uri(args[++i].TrimEnd('/') + "/");
            break;
    }
}
string[] all = ["write", "leaderboardPost", "listenerFanout", "sqliteRaw"];
var chosen = scenario == "all" ? all : [scenario];
// Names are checked before anything runs, because the switch below sends every name it does not
// list to SqliteRaw.
if (chosen.Any(c => !all.Contains(c)))
{
    Console.Error.WriteLine($"Unknown scenario {scenario}; use one of {string.Join(", ", all)} or all");
    return 2;
}
var duration = TimeSpan.FromSeconds(seconds);
foreach (var name in chosen)
{
    var result = name switch
    {
        "write" => await Scenarios.WriteAsync(url, duration),
        "leaderboardPost" => await Scenarios.LeaderboardPostAsync(url, duration),
        "listenerFanout" => await Scenarios.ListenerFanoutAsync(url, duration),
        _ => Scenarios.SqliteRaw(duration),
    };
    Console.WriteLine(result.ToJsonString());
}
// Failed requests and lost updates do not change the exit code; a caller has to read the errors
// and lostUpdates figures of each report.
return 0;

namespace Tavo.LoadTest
{
    /// <summary>The open-file limit of this process.</summary>
    internal static partial class FileLimit
    {
        // RLIMIT_NOFILE on Linux.
        private const int NoFile = 7;

        /// <summary>
        /// The layout must match the C struct rlimit on 64-bit Linux: two unsigned 64-bit numbers,
        /// the soft limit first and the hard limit second. Swapping the fields would exchange the
        /// two limits.
        /// </summary>
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct Limit
        {
            public ulong Current;
            public ulong Maximum;
        }

        [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
        private static partial int setrlimit(int resource, ref Limit limit);

        [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
        private static partial int getrlimit(int resource, out Limit limit);

        /// <summary>Raises the limit to at least <paramref name="wanted"/> (a root process may raise the ceiling too).</summary>
        public static bool TryRaise(int wanted)
        {
            // The platform test comes first, so libc is not called on other systems; they get
            // false, and the caller must manage with fewer connections.
            if (!OperatingSystem.IsLinux() || getrlimit(NoFile, out var limit) != 0)
            {
                return false;
            }
            if (limit.Current >= (ulong)wanted)
            {
                return true;
            }
            // The ceiling is kept when it is high enough and raised otherwise, since a soft limit
            // may not exceed it. For a wanted 11,000, limits of 1024/1048576 become 11000/1048576,
            // which an ordinary process may set, while 1024/4096 become 11000/11000, which needs
            // privilege and otherwise returns false.
            var raised = new Limit { Current = (ulong)wanted, Maximum = Math.Max(limit.Maximum, (ulong)wanted) };
            return setrlimit(NoFile, ref raised) == 0;
        }
    }

    internal static class Scenarios
    {
        /// <summary>Runs this tool as the server of a scenario whose clients are in the parent process.</summary>
        public const string ServeFlag = "--serve";

        private const string ListeningMarker = "listening: ";

        /// <summary>
        /// Serves until standard input closes, after printing the HTTP/1.1 and HTTP/2 addresses on one line.
        /// </summary>
        public static async Task<int> ServeAsync()
        {
            // The result is not needed here: the parent chooses the kind of connection from its
            // own attempt, and the server starts either way.
            FileLimit.TryRaise(Listeners + DescriptorSlack);
            await using var target = await Target.StartAsync(null);
            // StartChildAsync cuts off the marker and splits the rest at the space, HTTP/1.1
            // address first, so both ends must change together.
            Console.WriteLine(ListeningMarker + target.Http1 + " " + target.Http2);
            // Reading ends when the parent closes the pipe or exits. Returning then disposes the
            // target, which stops the server and deletes its folder.
            await Console.In.ReadToEndAsync();
            return 0;
        }

        /// <summary>
        /// The number of request loops in WriteAsync. Each waits for its response before sending
        /// again, so this is also the most requests in flight.
        /// </summary>
        private const int Writers = 128;
        /// <summary>
        /// Must not exceed BoundedListPost.Limit (100). With more players than places, entries
        /// would be displaced by design and LeaderboardPostAsync would count them as lost.
        /// </summary>
        private const int Posters = 64;
        private const int Listeners = 10_000;
        /// <summary>
        /// Used when one connection per listener is not possible: 10,000 listeners over 200 clients
        /// makes 50 on each.
        /// </summary>
        private const int ListenerConnections = 200;

        /// <summary>Descriptors a process needs besides one per listener connection.</summary>
        private const int DescriptorSlack = 1000;
        private const int WarmUpWrites = 3;

        /// <summary>Run before the timed part of a scenario, so the figures describe a warm server, not the compiler.</summary>
        private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);
        /// <summary>
        /// The pause after each change. A 10-second run thus makes about 20 changes at most, or
        /// about 200,000 expected deliveries.
        /// </summary>
        private static readonly TimeSpan FanoutInterval = TimeSpan.FromMilliseconds(500);

        /// <summary>The server under load: the given address, or one of our own in a fresh folder.</summary>
        private sealed class Target : IAsyncDisposable
        {
            /// <summary>
            /// Set together with folder, and only when this process started the server; both stay
            /// null for a given address and for a child process. DisposeAsync relies on this to
            /// decide what it owns.
            /// </summary>
            private readonly WebApplication? app;
            private readonly string? folder;

            private Target(Uri http1, Uri http2, WebApplication? app, string? folder)
            {
                Http1 = http1;
                Http2 = http2;
                this.app = app;
                this.folder = folder;
            }

            public Uri Http1 { get; }

            /// <summary>An endpoint that speaks HTTP/2 without TLS, for many streams over few connections.</summary>
            public Uri Http2 { get; }

            /// <summary>A server of our own in a child process (see <see cref="ServeAsync"/>).</summary>
            public static async Task<Target> StartChildAsync()
            {
                var self = Environment.ProcessPath!;
                // Each redirection has a role: closing the input is the stop signal, and the
                // output carries the addresses. Redirection requires UseShellExecute to be false.
                var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                {
                    // Run as "dotnet Tavo.LoadTest.dll": the child needs the assembly named again.
                    start.ArgumentList.Add(typeof(Scenarios).Assembly.Location);
                }
                start.ArgumentList.Add(ServeFlag);
                var child = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start");
                // Its log goes to our error output; the line with the marker says where it listens.
                var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Null data marks the end of the output, which also happens at a normal shutdown,
                // long after the addresses arrived. The Try methods make that late event harmless,
                // where SetException would throw on a completed task.
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null)
                    {
                        listening.TrySetException(new InvalidOperationException("The server process ended before it listened"));
                    }
                    else if (e.Data.StartsWith(ListeningMarker, StringComparison.Ordinal))
                    {
                        listening.TrySetResult(e.Data[ListeningMarker.Length..]);
                    }
                    else
                    {
                        Console.Error.WriteLine(e.Data);
                    }
                };
                // Started after the handler is attached so that no line is missed. Reading goes on
                // for the child's whole life, which also keeps it from blocking on a full output
                // pipe.
                child.BeginOutputReadLine();
                try
                {
                    // A child that exits early fails this wait at once through the handler; the 60
                    // seconds cover one that runs but does not report an address.
                    var addresses = (await listening.Task.WaitAsync(TimeSpan.FromSeconds(60))).Split(' ');
                    return new Target(new Uri(addresses[0]), new Uri(addresses[1]), null, null) { process = child };
                }
                catch (Exception)
                {
                    // No Target exists yet to own the child, so it has to be ended here or it
                    // would outlive the failed start.
                    child.Kill();
                    child.Dispose();
                    throw;
                }
            }

            /// <summary>
            /// Non-null only for a target from StartChildAsync, and then this object must stop and
            /// dispose it.
            /// </summary>
            private Process? process;

            public static async Task<Target> StartAsync(Uri? url)
            {
                if (url is not null)
                {
                    // One address serves both properties, and nothing is owned, so disposal leaves
                    // the given server running.
                    return new Target(url, url, null, null);
                }
                var folder = Directory.CreateTempSubdirectory("tavo-load-").FullName;
                int port1 = FreePort(), port2 = FreePort();
                var app = TavoServerApp.Build([], builder =>
                {
                    // Without TLS the two sides cannot negotiate a protocol during the handshake,
                    // so each protocol gets its own port. The fresh folder makes every run start
                    // with an empty database.
                    builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                    {
                        ["Database:DataFolder"] = folder,
                        ["Logging:LogLevel:Default"] = "Warning",
                        ["Kestrel:Endpoints:Http1:Url"] = $"http://127.0.0.1:{port1}",
                        ["Kestrel:Endpoints:Http1:Protocols"] = "Http1",
                        ["Kestrel:Endpoints:Http2:Url"] = $"http://127.0.0.1:{port2}",
                        ["Kestrel:Endpoints:Http2:Protocols"] = "Http2",
                        ["Kestrel:Limits:Http2:MaxStreamsPerConnection"] = "1000",
                        ["Kestrel:Limits:MaxConcurrentConnections"] = "",
                    });
                    // Makes the server accept the tokens from TokenFor. Requests to a given
                    // address carry the same tokens, so that server has to accept them too.
                    LoadTestAuthentication.AddTo(builder.Services);
                    // As the embedded start does: nothing here is data-protected, so no key store on disk.
                    builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
                });
                await app.StartAsync();
                return new Target(new Uri($"http://127.0.0.1:{port1}/"), new Uri($"http://127.0.0.1:{port2}/"), app, folder);
            }

            private static int FreePort()
            {
                // Port 0 lets the system pick a free port, which is known only after Start.
                // Disposing the listener on return releases the port for the server to bind.
                using var socket = new TcpListener(IPAddress.Loopback, 0);
                socket.Start();
                return ((IPEndPoint)socket.LocalEndpoint).Port;
            }

            public HttpClient Client(bool http2 = false)
            {
                // Connections are neither capped nor recycled, so the client side does not limit
                // the load. The infinite timeout replaces the default of 100 seconds, whose
                // cancellation exception WriteAsync does not catch and which would end the whole
                // scenario.
                var handler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true, MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
                var client = new HttpClient(handler) { BaseAddress = http2 ? Http2 : Http1, Timeout = Timeout.InfiniteTimeSpan };
                if (http2)
                {
                    // Over plain http the client uses HTTP/2 only when the version is demanded
                    // exactly; a policy that allows lower versions would fall back to HTTP/1.1,
                    // which the Http2 endpoint does not speak.
                    client.DefaultRequestVersion = HttpVersion.Version20;
                    client.DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact;
                }
                return client;
            }

            /// <summary>
            /// The player is identified by the token alone, so many players can share one
            /// HttpClient and its connections.
            /// </summary>
            public static DatabaseClient Database(HttpClient http, string uid) =>
                new(http, _ => ValueTask.FromResult<string?>(LoadTestAuthentication.TokenFor(uid)));

            public async ValueTask DisposeAsync()
            {
                if (process is not null)
                {
                    // Closing its input tells the child to stop; it cleans up its own folder.
                    process.StandardInput.Close();
                    try
                    {
                        // Gives the child 30 seconds to shut down and delete its folder before it
                        // is killed.
                        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
                    }
                    catch (TimeoutException)
                    {
                        process.Kill();
                    }
                    process.Dispose();
                }
                if (app is not null)
                {
                    // The server must have stopped before the folder is deleted, because its
                    // database files are in there.
                    await app.StopAsync();
                    await app.DisposeAsync();
                }
                if (folder is not null)
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }

        private static JsonObject Report(string scenario, long ops, TimeSpan elapsed, List<double> latencies, long errors, long lostUpdates)
        {
            // Sorts the caller's list in place; callers pass a list they no longer need in order.
            latencies.Sort();
            // Takes the element at index p * count, rounded down. With 200 latencies p50 is index
            // 100 and p99 is index 198; with one latency both are index 0, and with none the
            // figure is 0.
            double Percentile(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
            return new JsonObject
            {
                ["scenario"] = scenario,
                ["ops"] = ops,
                ["opsPerSecond"] = Math.Round(ops / elapsed.TotalSeconds, 1),
                ["p50Ms"] = Math.Round(Percentile(0.50), 3),
                ["p99Ms"] = Math.Round(Percentile(0.99), 3),
                ["errors"] = errors,
                ["lostUpdates"] = lostUpdates,
            };
        }

        /// <summary>Profile-sized first writes of distinct players, each creating its own record.</summary>
        public static async Task<JsonObject> WriteAsync(Uri? url, TimeSpan duration)
        {
            await using var target = await Target.StartAsync(url);
            using var http = target.Client();
            // Part of every user id, so that a server which kept records from an earlier run still
            // sees only new players and each PUT creates a record.
            var run = Guid.NewGuid().ToString("N")[..8];
            long next = 0, errors = 0;
            var latencies = new ConcurrentBag<List<double>>();
            var stopwatch = Stopwatch.StartNew();
            var acknowledged = new ConcurrentBag<string>();
            long measured = 0;
            var workers = Enumerable.Range(0, Writers).Select(async _ =>
            {
                var mine = new List<double>();
                // Each worker fills a list of its own, so adding a latency needs no lock. The
                // lists are read only after all workers have ended.
                latencies.Add(mine);
                while (stopwatch.Elapsed < WarmUp + duration)
                {
                    // Decided when the request starts: one that begins in the warm-up is left out
                    // even if it ends later, so no latency includes part of the warm-up.
                    var counts = stopwatch.Elapsed >= WarmUp;
                    var uid = $"w{run}_{Interlocked.Increment(ref next)}";
                    // The new-profile record as the game writes it, about 250 bytes.
                    var profile = $$"""{"name":"player {{uid}}","id":"{{uid}}","refID":"","referredBy":"","email":"{{uid}}@example.com","photoUrl":"https://example.com/photos/{{uid}}.png","score":1234,"gems":0,"cash":5.0,"games":0}""";
                    using var request = new HttpRequestMessage(HttpMethod.Put, "db/main/users/" + uid) { Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(profile)) };
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", LoadTestAuthentication.TokenFor(uid));
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await http.SendAsync(request);
                        if (response.IsSuccessStatusCode)
                        {
                            // Warm-up writes are recorded here too, since the read-back check
                            // covers every acknowledged write and not just the timed ones.
                            acknowledged.Add(uid);
                            if (counts)
                            {
                                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                                Interlocked.Increment(ref measured);
                            }
                        }
                        else
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
            }).ToArray();
            await Task.WhenAll(workers);
            // Taken after all workers end, so the time spent on requests still running at the
            // deadline is included along with their counts.
            var elapsed = stopwatch.Elapsed - WarmUp;
            // Every acknowledged write must read back.
            long lost = 0;
            // Reads back at most 2000 of the ids, in no particular order, to keep the check short
            // after a long run.
            foreach (var uid in acknowledged.Take(2000))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "db/main/users/" + uid + "/id");
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", LoadTestAuthentication.TokenFor(uid));
                using var response = await http.SendAsync(request);
                // The body is JSON, so the expected text includes the quotation marks. Only the
                // body is compared, which means an error response also counts as lost.
                if (await response.Content.ReadAsStringAsync() != JsonSerializer.Serialize(uid))
                {
                    lost++;
                }
            }
            return Report("write", measured, elapsed, latencies.SelectMany(l => l).ToList(), errors, lost);
        }

        /// <summary>64 players posting to one leaderboard through the client's transactions.</summary>
        public static async Task<JsonObject> LeaderboardPostAsync(Uri? url, TimeSpan duration)
        {
            await using var target = await Target.StartAsync(url);
            using var http = target.Client();
            const string node = "leaderboard";
            // Each worker writes only its own slot, and the slots are read after all workers have
            // ended, so no locking is needed.
            var best = new long[Posters];
            long ops = 0, errors = 0;
            var latencies = new ConcurrentBag<List<double>>();
            var stopwatch = Stopwatch.StartNew();
            var workers = Enumerable.Range(0, Posters).Select(async poster =>
            {
                var mine = new List<double>();
                latencies.Add(mine);
                var uid = $"p{poster}";
                var database = Target.Database(http, uid);
                var score = 0L;
                while (stopwatch.Elapsed < WarmUp + duration)
                {
                    var counts = stopwatch.Elapsed >= WarmUp;
                    // Rises by 1 to 10 each time, because BoundedListPost leaves an existing entry
                    // alone unless the new score is higher. It also rises after a failed post.
                    score += 1 + Random.Shared.Next(10);
                    var post = new BoundedListPost("player" + poster, uid, score);
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        // The handler may run again when a transaction is retried; the latency
                        // covers the whole call, retries included.
                        await database.Lists.Child(node).RunTransactionAsync(post.Run);
                        // Set only after the call returns, so a post that threw does not become
                        // the expected score.
                        best[poster] = score;
                        if (counts)
                        {
                            mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                            Interlocked.Increment(ref ops);
                        }
                    }
                    catch (DatabaseException)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
            }).ToArray();
            await Task.WhenAll(workers);
            var elapsed = stopwatch.Elapsed - WarmUp;
            // Every poster's last committed score must be its entry on the board.
            var board = await Target.Database(http, "p0").Lists.Child(node).GetValueAsync();
            // ToDictionary throws on a repeated key, so a player with two entries on the board
            // fails the scenario instead of being counted.
            var onBoard = board.Children.ToDictionary(e => e.Child("id").Text ?? "", e => long.Parse(e.Child("score").Text ?? "0", CultureInfo.InvariantCulture));
            // Posters without a successful post are skipped. A best of 37 with 30 on the board, or
            // with no entry at all, counts as one lost update.
            var lost = Enumerable.Range(0, Posters).Count(p => best[p] > 0 && (!onBoard.TryGetValue($"p{p}", out var s) || s != best[p]));
            return Report("leaderboardPost", ops, elapsed, latencies.SelectMany(l => l).ToList(), errors, lost);
        }

        /// <summary>10,000 listeners on one path and one writer: how long a change takes to reach each listener.</summary>
        public static async Task<JsonObject> ListenerFanoutAsync(Uri? url, TimeSpan duration)
        {
            // The server runs in a process of its own, as it does for players: the two ends of 10,000
            // connections and both sides' garbage would otherwise share one process, its descriptor limit and
            // its collector's pauses. One HTTP/1.1 connection per listener, as players would have; where the
            // descriptor limit cannot be raised that far, share HTTP/2 connections.
            await using var target = url is null ? await Target.StartChildAsync() : await Target.StartAsync(url);
            var http1 = FileLimit.TryRaise(Listeners + DescriptorSlack);
            // One client per listener if the limit allows, otherwise 200 shared ones. HTTP/2 is
            // used only with our own server, since a given address is not known to speak it
            // without TLS.
            var connections = Enumerable.Range(0, http1 ? Listeners : ListenerConnections).Select(_ => target.Client(http2: url is null && !http1)).ToArray();
            // A new path for each run, so that it starts empty. The handler below depends on this
            // to recognise a listener's first event.
            var path = "competitors/fanout_" + Guid.NewGuid().ToString("N")[..8] + "/bids";
            var latencies = new ConcurrentQueue<double>();
            // Send and arrival times are both read from this clock, which works because the writer
            // and the listeners are in the same process.
            var clock = Stopwatch.StartNew();
            long deliveries = 0, errors = 0, initial = 0;
            var sentAt = new ConcurrentDictionary<long, double>();
            var clients = new List<DatabaseClient>();
            for (var i = 0; i < Listeners; i++)
            {
                var client = Target.Database(connections[i % connections.Length], $"l{i}");
                clients.Add(client);
                // Events of different listeners can arrive at the same time, hence the interlocked
                // counters and concurrent collections.
                client.Lists.Child(path).ValueChanged += (_, e) =>
                {
                    if (e.DatabaseError is not null)
                    {
                        Interlocked.Increment(ref errors);
                        return;
                    }
                    var count = e.Snapshot?.Child("0/count").Text;
                    // No count means the path is still empty, which is the first value and not a
                    // change. Writing must therefore wait until the listeners are ready.
                    if (count is null)
                    {
                        Interlocked.Increment(ref initial);
                        return;
                    }
                    // Warm-up changes have no send time, so they add to deliveries but not to the
                    // latencies.
                    if (sentAt.TryGetValue(long.Parse(count, CultureInfo.InvariantCulture), out var at))
                    {
                        latencies.Enqueue(clock.Elapsed.TotalMilliseconds - at);
                    }
                    Interlocked.Increment(ref deliveries);
                };
            }
            // Wait until every listener has its first value, so the figures measure changes only.
            var ready = Stopwatch.StartNew();
            // After 60 seconds the run goes on with the listeners it has. The final report adds
            // the shortfall to the errors: 9,990 first values give 10 errors.
            while (Interlocked.Read(ref initial) < Listeners && ready.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(50);
            }
            // The writer has its own client, so its transactions do not queue behind listener
            // traffic on a shared connection.
            using var writerHttp = target.Client();
            var writer = Target.Database(writerHttp, "writer");
            // Read inside the transaction handler through the closure; switching it on after the
            // warm-up starts the recording of send times.
            var measuring = false;
            async Task WriteOnceAsync()
            {
                // The bid counter is a node any player may change, by one step: each write raises it by one and
                // the listeners time the step from the moment it was sent.
                await writer.Lists.Child(path).RunTransactionAsync(data =>
                {
                    var count = data.Value is List<object?> { Count: > 0 } list && list[0] is IDictionary<string, object?> entry
                        ? long.Parse((string)entry["count"]!, CultureInfo.InvariantCulture) : 0;
                    if (measuring)
                    {
                        // Recorded before the new value is returned, because a listener may see
                        // the change before RunTransactionAsync completes. A retry works out the
                        // count again and overwrites the time if the count is the same. On an
                        // empty path count is 0, so the first change is stored under 1 and written
                        // as "1".
                        sentAt[count + 1] = clock.Elapsed.TotalMilliseconds;
                    }
                    data.Value = new List<object?> { new Dictionary<string, object?> { ["count"] = (count + 1).ToString(CultureInfo.InvariantCulture) } };
                    return TransactionResult.Success(data);
                });
                await Task.Delay(FanoutInterval);
            }
            // Warm-up changes, not measured: the first deliveries also compile the code on the way.
            for (var i = 0; i < WarmUpWrites; i++)
            {
                await WriteOnceAsync();
            }
            // Remembers the deliveries made so far, so that the warm-up changes can be subtracted
            // at the end.
            var delivered = Interlocked.Read(ref deliveries);
            measuring = true;
            var writes = 0L;
            var stopwatch = Stopwatch.StartNew();
            while (stopwatch.Elapsed < duration)
            {
                writes++;
                await WriteOnceAsync();
            }
            // Gives the last change a second to reach the listeners before they are disposed,
            // since what has not arrived by then counts as missing.
            await Task.Delay(TimeSpan.FromSeconds(1));
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
            foreach (var connection in connections)
            {
                connection.Dispose();
            }
            var measured = Interlocked.Read(ref deliveries) - delivered;
            // Each timed write should reach all listeners: 19 writes expect 190,000 deliveries, so
            // 189,990 leaves 10 missing. A late warm-up delivery can push the result below zero,
            // which the report clamps to 0.
            var missing = writes * Listeners - measured;
            return Report("listenerFanout", measured, stopwatch.Elapsed, [.. latencies], errors + Listeners - initial, Math.Max(0, missing));
        }

        /// <summary>The baseline: single-row upserts, one transaction each, in WAL with the server's synchronous mode.</summary>
        public static JsonObject SqliteRaw(TimeSpan duration)
        {
            var folder = Directory.CreateTempSubdirectory("tavo-raw-").FullName;
            try
            {
                using var connection = new SqliteConnection(SqliteTreeStorage.ConnectionStringFor(folder, "raw"));
                connection.Open();
                using (var setup = connection.CreateCommand())
                {
                    // The synchronous mode is read from the server's default options, so the
                    // baseline follows a change of that default and pays the same cost at commit.
                    setup.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={new Tavo.Server.Database.DatabaseOptions().SqliteSynchronous}; CREATE TABLE nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
                    setup.ExecuteNonQuery();
                }
                using var upsert = connection.CreateCommand();
                upsert.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value";
                var path = upsert.Parameters.Add("$p", SqliteType.Text);
                var value = upsert.Parameters.Add("$v", SqliteType.Text);
                // Prepared once and reused with new parameter values, so the loop times the write
                // and not the parsing of the SQL.
                upsert.Prepare();
                var payload = JsonSerializer.Serialize(new string('x', 300));
                var latencies = new List<double>();
                var stopwatch = Stopwatch.StartNew();
                long ops = 0;
                while (stopwatch.Elapsed < duration)
                {
                    var started = Stopwatch.GetTimestamp();
                    // Timing starts before the transaction and stops after the commit, so each
                    // latency includes making one row durable to the degree the synchronous mode
                    // asks for.
                    using var transaction = connection.BeginTransaction();
                    // The provider refuses to execute a command whose Transaction differs from the
                    // connection's open one, so it is set again for each new transaction.
                    upsert.Transaction = transaction;
                    // The path is new on each pass (users/u0, users/u1 and so on), so every
                    // statement inserts a row and the table grows during the run.
                    path.Value = "users/u" + ops;
                    value.Value = payload;
                    upsert.ExecuteNonQuery();
                    transaction.Commit();
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    ops++;
                }
                return Report("sqliteRaw", ops, stopwatch.Elapsed, latencies, 0, 0);
            }
            finally
            {
                // Disposing a pooled connection keeps its file open; clearing the pools releases
                // it so the folder can be deleted.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
