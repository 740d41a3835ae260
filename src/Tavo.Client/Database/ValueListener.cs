using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Database;

/// <summary>
/// One value-changed subscription over a server-sent event stream. Each event carries the whole value and its
/// tag as the event id; after a dropped connection the stream is reopened with the last tag, so the server
/// sends the value only if it changed, and a value equal to the last one delivered is never delivered again.
/// </summary>
internal sealed class ValueListener
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(5);

    /// <summary>With no event and no keep-alive for this long the connection counts as dead.</summary>
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(45);

    private readonly DatabaseClient client;
    private readonly DatabaseReference reference;
    private readonly EventHandler<ValueChangedEventArgs> handler;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>The tag (without quotes) of the last value delivered: the same value never goes out twice in a row.</summary>
    private string? lastId;
    private Task? running;

    public ValueListener(DatabaseClient client, DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        this.client = client;
        this.reference = reference;
        this.handler = handler;
    }

    public bool Matches(string instance, string path, EventHandler<ValueChangedEventArgs> other) =>
        reference.Instance == instance && reference.Path == path && handler == other;

    public void Start() => running = Task.Run(() => RunAsync(stopping.Token));

    public async Task StopAsync()
    {
        await stopping.CancelAsync();
        if (running is not null)
        {
            try
            {
                await running;
            }
            catch (OperationCanceledException)
            {
                // Stopped, as asked.
            }
        }
        stopping.Dispose();
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        var retry = FirstRetry;
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                if (await ReadStreamAsync(cancellationToken))
                {
                    retry = FirstRetry;
                }
            }
            catch (DatabaseException e) when (e.IsPermissionDenied)
            {
                client.Dispatch(() => handler(reference, new ValueChangedEventArgs(null, e)));
                return;
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DatabaseException or OperationCanceledException or JsonException)
            {
                // Dropped or refused for now: try again after a growing pause.
            }
            await Task.Delay(retry, cancellationToken);
            retry = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, retry.Ticks * 2));
        }
    }

    /// <summary>Reads one connection until it ends; true when it delivered anything.</summary>
    private async Task<bool> ReadStreamAsync(CancellationToken cancellationToken)
    {
        using var request = await client.RequestAsync(HttpMethod.Get, reference.Relative, cancellationToken);
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (lastId is not null)
        {
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastId);
        }
        using var response = await client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            await DatabaseClient.EnsureSuccessAsync(response, cancellationToken);
            throw new DatabaseException("The event stream did not open", response.StatusCode);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var buffer = new byte[ReadBufferBytes];
        var filled = 0;
        var delivered = false;
        while (true)
        {
            // Anything received (keep-alives included) proves the connection alive and pushes the deadline back.
            silence.CancelAfter(Silence);
            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            var read = await stream.ReadAsync(buffer.AsMemory(filled), silence.Token);
            if (read == 0)
            {
                return delivered;
            }
            filled += read;
            // Events end with a blank line; handle every complete one and keep the rest for the next read.
            var start = 0;
            int end;
            while ((end = buffer.AsSpan(start, filled - start).IndexOf("\n\n"u8)) >= 0)
            {
                delivered |= HandleEvent(buffer.AsSpan(start, end));
                start += end + 2;
            }
            if (start > 0)
            {
                Array.Copy(buffer, start, buffer, 0, filled - start);
                filled -= start;
            }
        }
    }

    private const int ReadBufferBytes = 4096;

    /// <summary>One server-sent event (its lines without the closing blank line); true when it was a value.</summary>
    private bool HandleEvent(ReadOnlySpan<byte> block)
    {
        string? id = null, data = null;
        var isValue = false;
        foreach (var range in block.Split((byte)'\n'))
        {
            var line = block[range];
            if (line.Length == 0 || line[0] == (byte)':')
            {
                continue;
            }
            var colon = line.IndexOf((byte)':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? [] : line[(colon + 1)..];
            if (value.Length > 0 && value[0] == (byte)' ')
            {
                value = value[1..];
            }
            if (field.SequenceEqual("id"u8))
            {
                id = Encoding.UTF8.GetString(value);
            }
            else if (field.SequenceEqual("event"u8))
            {
                isValue = value.SequenceEqual("value"u8);
            }
            else if (field.SequenceEqual("data"u8))
            {
                data = data is null ? Encoding.UTF8.GetString(value) : data + "\n" + Encoding.UTF8.GetString(value);
            }
        }
        if (!isValue || data is null)
        {
            return false;
        }
        Deliver(id, data);
        return true;
    }

    private void Deliver(string? id, string json)
    {
        if (id is not null && id == lastId)
        {
            return;
        }
        lastId = id;
        var snapshot = new DataSnapshot(reference.Key, json, id is null ? null : "\"" + id + "\"");
        client.Dispatch(() =>
        {
            if (!stopping.IsCancellationRequested)
            {
                handler(reference, new ValueChangedEventArgs(snapshot, null));
            }
        });
    }
}
