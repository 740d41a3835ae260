/*
 * Checks that the database keeps acknowledged writes when its process dies without warning. The
 * test starts the built server as a child process on a free loopback port, polls it until it
 * answers, and lets sixteen writers put user profiles over HTTP while recording the ids that got a
 * 200. It kills the process in mid-stream, then opens the same SQLite folder with an in-process
 * server and looks for each recorded id. The storage outlives both servers, because the second one
 * has to read what the first one wrote.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tavo.Server.Tests.Database;

public sealed class DurabilityTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The number has to be read while the
    /// listener is still open, and leaving the method releases the port so that the child process
    /// can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>The built server as a process of its own, signed in through the test tokens.</summary>
    private static Process StartServerProcess(string folder, int port)
    {
        var bin = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = bin,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The test project's dependency file lists the server's assemblies and this one, whose hosting
        // startup adds the test sign-in.
        foreach (var argument in new[] { "exec", "--depsfile", Path.Combine(bin, "Tavo.Server.Tests.deps.json"), "--runtimeconfig", Path.Combine(bin, "Tavo.Server.runtimeconfig.json"),
                     Path.Combine(bin, "Tavo.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--Database:DataFolder", folder, "--Logging:LogLevel:Default", "Warning" })
        {
            start.ArgumentList.Add(argument);
        }
        // ASP.NET Core loads the assemblies named here at start-up and runs their hosting startup.
        // Without it the child would not know the test scheme, and the writers' bearer tokens
        // would sign nobody in.
        start.Environment["ASPNETCORE_HOSTINGSTARTUPASSEMBLIES"] = "Tavo.Server.Tests";
        var process = Process.Start(start)!;
        // The output is thrown away but must still be read: a child whose redirected pipe fills up
        // blocks on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitUntilUpAsync(HttpClient http, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A server that failed to start is reported at once instead of after the full sixty
            // seconds.
            Assert.False(process.HasExited, "the server process ended");
            try
            {
                if ((await http.GetAsync("db/main/info")).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        Assert.Fail("the server process did not answer");
    }

    [Fact]
    public async Task A_server_killed_during_a_stream_of_writes_keeps_every_write_it_acknowledged()
    {
        await using var storage = new SqliteTestStorage();
        var port = FreePort();
        var process = StartServerProcess(storage.Folder, port);
        var acknowledged = new ConcurrentBag<string>();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            await WaitUntilUpAsync(http, process);
            using var stop = new CancellationTokenSource();
            // Shared by the writers. The interlocked increment gives each request its own id (k1,
            // k2, ...), so no write can hide the loss of another.
            var next = 0;
            var writers = Enumerable.Range(0, 16).Select(async _ =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var uid = "k" + Interlocked.Increment(ref next);
                    using var request = new HttpRequestMessage(HttpMethod.Put, "db/main/users/" + uid)
                    {
                        Content = new StringContent($$"""{"name":"{{uid}}","id":"{{uid}}","cash":5,"score":1,"games":2}""", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthenticationHandler.TokenFor(uid));
                    try
                    {
                        // The stop token is deliberately not passed: a request under way ends with
                        // an answer or a broken connection, so its id is recorded only on a real
                        // 200.
                        using var response = await http.SendAsync(request, CancellationToken.None);
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            acknowledged.Add(uid);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Cut off by the kill: not acknowledged, so not owed.
                        return;
                    }
                }
            }).ToArray();
            while (acknowledged.Count < 300)
            {
                await Task.Delay(10);
            }
            // The kill comes while the writers are still sending, so requests are likely to be in
            // flight. Waiting for the exit makes sure the dead process no longer holds the
            // database files when the folder is opened again.
            process.Kill();
            await process.WaitForExitAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
        }

        await using var restarted = await TestServer.StartAsync(storage);
        var profiles = (JsonObject)(await restarted.Tree.GetAsync("main", "users"))!;
        // The check runs one way only: a profile that was stored but never acknowledged is fine,
        // while an acknowledged id whose profile is absent or holds another id counts as missing.
        var missing = acknowledged.Where(uid => profiles[uid]?["id"]?.GetValue<string>() != uid).ToList();
        Assert.True(acknowledged.Count >= 300);
        Assert.Empty(missing);
    }
}
