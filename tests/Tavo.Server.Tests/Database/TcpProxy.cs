using System.Net;
using System.Net.Sockets;

namespace Tavo.Server.Tests.Database;

/// <summary>A loopback relay in front of the server whose connections a test can cut, as a network drop would.</summary>
public sealed class TcpProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly List<TcpClient> open = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;
    private volatile bool refusing;

    public TcpProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>Cuts every open connection; while <paramref name="refuse"/> holds, new ones are cut at once too.</summary>
    public void Drop(bool refuse)
    {
        refusing = refuse;
        lock (open)
        {
            foreach (var client in open)
            {
                try
                {
                    // A reset, not a polite close: the listener must notice as it would a network drop.
                    client.Client?.LingerState = new LingerOption(true, 0);
                }
                catch (ObjectDisposedException)
                {
                    // Already closed from the other side.
                }
                client.Dispose();
            }
            open.Clear();
        }
    }

    public void Restore() => refusing = false;

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (refusing)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            await outbound.ConnectAsync(target.Host, target.Port);
            lock (open)
            {
                open.Add(inbound);
                open.Add(outbound);
            }
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // A cut connection.
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        Drop(refuse: true);
        await accepting;
        stopping.Dispose();
    }
}
