/*
 * Checks when HttpProbe reports the network as reachable: on a 204 answer and on nothing else
 * tried here. Most cases swap in the Answer handler, so no request leaves the process. The timeout
 * case needs a real socket that stays silent, and the last test probes a real embedded backend to
 * show that the address and the answer fit together.
 */
using System.Net;
using Tavo.Desktop.Network;
using Tavo.Engine;
using Tavo.Server;

namespace Tavo.Desktop.Tests;

public sealed class HttpProbeTests
{
    /// <summary>
    /// Only ever used with a fake handler, so it does not matter whether anything listens there.
    /// </summary>
    private static readonly Uri Somewhere = new("http://127.0.0.1:9/generate_204");

    [Theory]
    [InlineData(HttpStatusCode.NoContent, true)]
    [InlineData(HttpStatusCode.OK, false)] // a captive portal answering with a page is not the network
    [InlineData(HttpStatusCode.Found, false)]
    [InlineData(HttpStatusCode.ServiceUnavailable, false)]
    public void Only_a_204_counts_as_reachable(HttpStatusCode status, bool reachable)
    {
        using var probe = new HttpProbe(() => Somewhere, new MemoryLogSink(), handler: new Answer(_ => new HttpResponseMessage(status)));
        Assert.Equal(reachable, probe.Probe());
    }

    [Fact]
    public void No_address_yet_and_refused_or_slow_answers_are_offline()
    {
        var log = new MemoryLogSink();
        // The address comes from a function and may be null, which has to count as offline and not
        // throw.
        using (var none = new HttpProbe(() => null, log))
            Assert.False(none.Probe());
        using (var refused = new HttpProbe(() => Somewhere, log, handler: new Answer(_ => throw new HttpRequestException("refused"))))
            Assert.False(refused.Probe());

        // A peer that takes the connection and never answers: the probe gives up at its timeout.
        var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // The listener never accepts. The system still completes the connection from its backlog,
        // so the client connects and then waits for an answer that does not come.
        silent.Start();
        try
        {
            // The port was requested as 0, so the real number exists only after Start.
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // A short timeout is passed in to keep the test quick. No handler is given, so the
            // request goes through the real network stack.
            using var slow = new HttpProbe(() => new Uri($"http://127.0.0.1:{port}/generate_204"), log, TimeSpan.FromMilliseconds(200));
            Assert.False(slow.Probe());
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public async Task The_embedded_backend_answers_the_probe()
    {
        var folder = Directory.CreateTempSubdirectory("tavo-probe-").FullName;
        try
        {
            // Declared inside the try, so the backend is disposed before the finally block deletes
            // the folder it uses.
            await using var backend = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder });
            // ForBackend derives the address to probe from the backend's base address.
            using var probe = new HttpProbe(() => HttpProbe.ForBackend(backend.BaseAddress), new MemoryLogSink());
            Assert.True(probe.Probe());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Answers each request from a function, which may also throw to imitate a failed connection.
    /// </summary>
    private sealed class Answer(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Both overrides are needed to serve either way of sending: the synchronous Send of
        /// HttpMessageHandler throws NotSupportedException unless it is overridden.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer(request));
    }
}
