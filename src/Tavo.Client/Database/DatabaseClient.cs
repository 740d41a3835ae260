using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Database;

/// <summary>
/// The client of the backend's realtime database. Results are Tasks that complete on worker threads; hand
/// them to the game's main thread with <see cref="Post{T}"/> (or <see cref="DatabaseReference.GetValue"/>),
/// which run completions through the dispatcher given here. Value-changed handlers always run through it.
/// </summary>
public sealed class DatabaseClient : IAsyncDisposable
{
    /// <summary>The most times a transaction handler runs before the transaction gives up.</summary>
    public const int MaxTransactionTries = 25;

    private readonly HttpClient http;
    private readonly Func<CancellationToken, ValueTask<string?>> tokenProvider;
    private readonly Action<Action> dispatcher;
    private readonly List<ValueListener> listeners = [];
    private readonly object gate = new();

    /// <param name="http">Its base address is the backend's address.</param>
    /// <param name="tokenProvider">The signed-in player's ID token, or null when nobody is signed in.</param>
    /// <param name="dispatcher">Runs an action where the game wants completions (its main-thread queue); by default, at once.</param>
    public DatabaseClient(HttpClient http, Func<CancellationToken, ValueTask<string?>> tokenProvider, Action<Action>? dispatcher = null)
    {
        this.http = http;
        this.tokenProvider = tokenProvider;
        this.dispatcher = dispatcher ?? (action => action());
    }

    /// <summary>A dispatcher that posts to a synchronisation context.</summary>
    public static Action<Action> DispatcherFor(SynchronizationContext context) => action => context.Post(_ => action(), null);

    /// <summary>The root of the settings, profiles, tournaments and invites.</summary>
    public DatabaseReference Main => Root("main");

    /// <summary>The root of the ranked lists and standings.</summary>
    public DatabaseReference Lists => Root("lists");

    public DatabaseReference Root(string instance) => new(this, instance, []);

    /// <summary>Runs <paramref name="completion"/> through the dispatcher once the task has finished, however it finished.</summary>
    public void Post<T>(Task<T> task, Action<Task<T>> completion) =>
        task.ContinueWith(t => dispatcher(() => completion(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public void Post(Task task, Action<Task> completion) =>
        task.ContinueWith(t => dispatcher(() => completion(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal void Dispatch(Action action) => dispatcher(action);

    /// <summary>The longest pause between tries, in milliseconds.</summary>
    private const int LongestPauseMs = 100;

    /// <summary>
    /// After a lost race: the first retry goes at once with the value that came with the refusal; later
    /// ones pause for a random time whose ceiling doubles with each loss (true when it paused). Without
    /// the pauses every contender retries together and only one can win each round, so under heavy
    /// contention the unlucky ones run out of tries; with them the 25 tries span about a second.
    /// </summary>
    internal static async Task<bool> BackOffAsync(int attempt, CancellationToken cancellationToken)
    {
        if (attempt == 0)
        {
            return false;
        }
        var ceiling = Math.Min(LongestPauseMs, 1 << Math.Min(attempt - 1, 7));
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling), cancellationToken);
        return true;
    }

    /// <summary>The value unless it still has the given tag (then null): a cheap look after a pause.</summary>
    internal async Task<(string Json, string? ETag)?> GetIfChangedAsync(string relative, string? etag, CancellationToken cancellationToken)
    {
        using var request = await RequestAsync(HttpMethod.Get, relative, cancellationToken);
        if (etag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }
        using var response = await http.SendAsync(request, cancellationToken);
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            return null;
        }
        await EnsureSuccessAsync(response, cancellationToken);
        return (await response.Content.ReadAsStringAsync(cancellationToken), response.Headers.ETag?.Tag);
    }

    internal static string PathText(string instance, IReadOnlyList<string> path) =>
        "db/" + Uri.EscapeDataString(instance) + (path.Count == 0 ? "" : "/" + string.Join('/', path.Select(Uri.EscapeDataString)));

    internal async Task<HttpRequestMessage> RequestAsync(HttpMethod method, string relative, CancellationToken cancellationToken)
    {
        // Requests made by hand do not take the client's defaults by themselves (an HTTP/2 client stays on 2).
        var request = new HttpRequestMessage(method, relative) { Version = http.DefaultRequestVersion, VersionPolicy = http.DefaultVersionPolicy };
        var token = await tokenProvider(cancellationToken);
        if (!string.IsNullOrEmpty(token))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    internal async Task<(string Json, string? ETag)> GetAsync(string relative, CancellationToken cancellationToken)
    {
        using var request = await RequestAsync(HttpMethod.Get, relative, cancellationToken);
        using var response = await http.SendAsync(request, cancellationToken);
        await EnsureSuccessAsync(response, cancellationToken);
        var body = await response.Content.ReadAsStringAsync(cancellationToken);
        return (body, response.Headers.ETag?.Tag);
    }

    /// <summary>A write; for a 412 the answer is the current value (the "value" of the error body).</summary>
    internal async Task<(HttpStatusCode Status, string Json, string? ETag, object? Current)> SendAsync(HttpMethod method, string relative, byte[]? json, string? ifMatch, CancellationToken cancellationToken, bool minimal = false)
    {
        using var request = await RequestAsync(method, relative, cancellationToken);
        if (minimal)
        {
            request.Headers.TryAddWithoutValidation("Prefer", "return=minimal");
        }
        if (json is not null)
        {
            request.Content = new ByteArrayContent(json) { Headers = { ContentType = new MediaTypeHeaderValue("application/json", "utf-8") } };
        }
        if (ifMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        }
        using var response = await http.SendAsync(request, cancellationToken);
        var etag = response.Headers.ETag?.Tag;
        if (response.StatusCode == HttpStatusCode.PreconditionFailed)
        {
            // Read once, from the bytes: the text is kept as the last known copy, the plain value goes to the
            // next run of the handler.
            var refusal = await response.Content.ReadAsByteArrayAsync(cancellationToken);
            try
            {
                PlainJson.TryReadProperty(refusal, "value", out var current, out var currentText);
                return (response.StatusCode, currentText, etag, current);
            }
            catch (JsonException e)
            {
                throw new DatabaseException("The refusal was not valid JSON: " + e.Message, response.StatusCode);
            }
        }
        var body = await response.Content.ReadAsStringAsync(cancellationToken);
        if (!response.IsSuccessStatusCode)
        {
            throw DatabaseException.From(response.StatusCode, body);
        }
        return (response.StatusCode, body.Length == 0 ? (json is null ? "null" : Encoding.UTF8.GetString(json)) : body, etag, null);
    }

    // The last value and tag seen of each transaction's node: a transaction's first run starts from it and
    // saves a read; a stale copy only costs the refusal that brings the fresh value.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Json, string? ETag)> known = new(StringComparer.Ordinal);
    private const int KnownNodes = 64;

    internal bool TryGetKnown(string relative, out (string Json, string? ETag) value) => known.TryGetValue(relative, out value);

    internal void Remember(string relative, string json, string? etag)
    {
        if (etag is null)
        {
            return;
        }
        if (known.Count >= KnownNodes && !known.ContainsKey(relative))
        {
            known.Clear();
        }
        known[relative] = (json, etag);
    }

    internal static async Task EnsureSuccessAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        if (!response.IsSuccessStatusCode)
        {
            throw DatabaseException.From(response.StatusCode, await response.Content.ReadAsStringAsync(cancellationToken));
        }
    }

    internal HttpClient Http => http;

    internal void Register(ValueListener listener)
    {
        lock (gate)
        {
            listeners.Add(listener);
        }
    }

    internal void Unregister(ValueListener listener)
    {
        lock (gate)
        {
            listeners.Remove(listener);
        }
    }

    internal ValueListener? FindListener(string instance, string path, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            return listeners.FirstOrDefault(l => l.Matches(instance, path, handler));
        }
    }

    /// <summary>Stops every listener.</summary>
    public async ValueTask DisposeAsync()
    {
        ValueListener[] all;
        lock (gate)
        {
            all = [.. listeners];
            listeners.Clear();
        }
        foreach (var listener in all)
        {
            await listener.StopAsync();
        }
    }
}

/// <summary>A refused or failed database request.</summary>
public sealed class DatabaseException(string message, HttpStatusCode? status = null) : Exception(message)
{
    /// <summary>The HTTP status of the refusal, when the server answered.</summary>
    public HttpStatusCode? Status { get; } = status;

    public bool IsPermissionDenied => Status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden;

    internal static DatabaseException From(HttpStatusCode status, string body)
    {
        string? message = null;
        try
        {
            message = JsonNode.Parse(body)?["error"]?.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not our JSON error body; fall back to the status.
        }
        return new DatabaseException(message ?? $"The database answered {(int)status} {status}", status);
    }
}
