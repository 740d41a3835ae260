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
    private string? lastETag;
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
        if (lastETag is not null)
        {
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastETag.Trim('"'));
        }
        using var response = await client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            await DatabaseClient.EnsureSuccessAsync(response, cancellationToken);
            throw new DatabaseException("The event stream did not open", response.StatusCode);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string? id = null, eventName = null;
        var data = new StringBuilder();
        var delivered = false;
        while (true)
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            silence.CancelAfter(Silence);
            var line = await reader.ReadLineAsync(silence.Token);
            if (line is null)
            {
                return delivered;
            }
            if (line.Length == 0)
            {
                if (eventName == "value" && data.Length > 0)
                {
                    delivered = true;
                    Deliver(id, data.ToString());
                }
                id = null;
                eventName = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':')
            {
                continue;
            }
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "id":
                    id = value;
                    break;
                case "event":
                    eventName = value;
                    break;
                case "data":
                    if (data.Length > 0)
                    {
                        data.Append('\n');
                    }
                    data.Append(value);
                    break;
            }
        }
    }

    private void Deliver(string? id, string json)
    {
        var etag = id is null ? null : "\"" + id + "\"";
        if (etag is not null && etag == lastETag)
        {
            return;
        }
        lastETag = etag;
        var snapshot = new DataSnapshot(reference.Key, JsonNode.Parse(json), etag);
        client.Dispatch(() =>
        {
            if (!stopping.IsCancellationRequested)
            {
                handler(reference, new ValueChangedEventArgs(snapshot, null));
            }
        });
    }
}
