/*
 * Changes a device's topic subscriptions and reads its messages from a server-sent event stream.
 * StreamAsync loops over connecting, gathering data lines and yielding a message at the blank line
 * that closes each event. The last message's id lives only within one enumeration and goes into
 * the next connection's request, so a new enumeration starts without a resume point.
 */
using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tavo.Client.Services;

public sealed record PushMessage(long Id, string Topic, string Title, string Body, Dictionary<string, string> Data, DateTimeOffset SentAt);

/// <summary>
/// Push topics for this device: subscribe, unsubscribe, and the stream of its topics' messages. The device id
/// plays the part of a push token and is kept in the user's data folder.
/// </summary>
public sealed class PushClient(AuthorizedHttp http, string deviceId)
{
    private static readonly TimeSpan ReconnectDelay = TimeSpan.FromSeconds(3);

    public string DeviceId { get; } = deviceId;

    /// <summary>The stored device id, made on first use.</summary>
    public static string LoadOrCreateDeviceId(string path)
    {
        // A stored id counts only if at least 8 characters remain after trimming; an empty or
        // shorter file is overwritten.
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= 8 } existing)
        {
            return existing;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // 16 random bytes become 32 hex characters, long enough to pass the length check at the
        // next load.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        File.WriteAllText(path, id);
        return id;
    }

    public Task SubscribeAsync(string topic, CancellationToken cancellationToken = default) => ChangeAsync(HttpMethod.Put, topic, cancellationToken);

    public Task UnsubscribeAsync(string topic, CancellationToken cancellationToken = default) => ChangeAsync(HttpMethod.Delete, topic, cancellationToken);

    /// <summary>
    /// The device's messages until cancelled. A dropped connection is reopened and resumes after the last message
    /// received, so nothing is lost or repeated. <paramref name="connected"/> runs each time the stream is open.
    /// </summary>
    public async IAsyncEnumerable<PushMessage> StreamAsync(Action? connected = null, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        long? lastId = null;
        while (!cancellationToken.IsCancellationRequested)
        {
            HttpResponseMessage response;
            try
            {
                // The lambda reads lastId when it runs, so a reconnect and the retry after a 401
                // both carry the latest id. ResponseHeadersRead hands over the response without
                // waiting for the body to end.
                response = await http.SendAsync(() =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, $"push/devices/{DeviceId}/stream");
                    request.Headers.Accept.ParseAdd("text/event-stream");
                    if (lastId is { } last)
                    {
                        request.Headers.Add("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                    return request;
                }, cancellationToken, HttpCompletionOption.ResponseHeadersRead);
            }
            catch (HttpRequestException)
            {
                // Cancelling during this wait throws OperationCanceledException out of the
                // enumeration instead of ending it quietly.
                await Task.Delay(ReconnectDelay, cancellationToken);
                continue;
            }
            using (response)
            {
                // Thrown outside the try above, so these two statuses reach the caller; any other
                // failure status waits and reconnects.
                if (response.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest)
                {
                    throw new HttpRequestException($"The push stream was refused ({(int)response.StatusCode}).", null, response.StatusCode);
                }
                if (!response.IsSuccessStatusCode)
                {
                    await Task.Delay(ReconnectDelay, cancellationToken);
                    continue;
                }
                connected?.Invoke();
                await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
                using var reader = new StreamReader(stream);
                var data = new List<string>();
                // Null means the stream ended or broke. The outer loop then reconnects, and data
                // lines not yet closed by a blank line are dropped.
                while (await ReadLineAsync(reader, cancellationToken) is { } line)
                {
                    if (line.Length == 0)
                    {
                        // Several data lines form one JSON text, joined by newlines; a blank line
                        // with no data before it yields nothing.
                        if (data.Count > 0 && JsonSerializer.Deserialize<PushMessage>(string.Join('\n', data), Json) is { } message)
                        {
                            lastId = message.Id;
                            yield return message;
                        }
                        data.Clear();
                    }
                    else if (line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        // "data: {}" adds "{}". Lines with another prefix are skipped, since the
                        // resume id is taken from the JSON.
                        data.Add(line[5..].TrimStart());
                    }
                }
            }
        }
    }

    /// <summary>
    /// Web defaults match property names without regard to case, so "sentAt" fills SentAt.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Turns a failed read into end of stream. The catch needs its own method because C# forbids
    /// yield return inside a try with a catch clause.
    /// </summary>
    private static async Task<string?> ReadLineAsync(StreamReader reader, CancellationToken cancellationToken)
    {
        try
        {
            return await reader.ReadLineAsync(cancellationToken);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private async Task ChangeAsync(HttpMethod method, string topic, CancellationToken cancellationToken)
    {
        // Escaping keeps a topic such as "a/b" in one path segment, as "a%2Fb".
        using var response = await http.SendAsync(() => new HttpRequestMessage(method, $"push/devices/{DeviceId}/topics/{Uri.EscapeDataString(topic)}"), cancellationToken);
        response.EnsureSuccessStatusCode();
    }
}
