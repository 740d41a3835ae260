using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Database;

/// <summary>A node of the tree by path; cheap to make, holds no data.</summary>
public sealed class DatabaseReference
{
    private readonly DatabaseClient client;
    private readonly string[] path;

    internal DatabaseReference(DatabaseClient client, string instance, string[] path)
    {
        this.client = client;
        Instance = instance;
        this.path = path;
    }

    public string Instance { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => path.Length == 0 ? null : path[^1];

    /// <summary>The path below the root, keys joined with '/'.</summary>
    public string Path => string.Join('/', path);

    /// <summary>The node at a key or a relative path ("a/b") below this one.</summary>
    public DatabaseReference Child(string pathText) =>
        new(client, Instance, [.. path, .. pathText.Split('/', StringSplitOptions.RemoveEmptyEntries)]);

    public DatabaseReference? Parent => path.Length == 0 ? null : new(client, Instance, path[..^1]);

    internal string Relative => DatabaseClient.PathText(Instance, path);

    /// <summary>A one-shot read of the value.</summary>
    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var (json, etag) = await client.GetAsync(Relative, cancellationToken);
        return new DataSnapshot(Key, json, etag);
    }

    /// <summary>A one-shot read whose completion runs through the client's dispatcher.</summary>
    public void GetValue(Action<Task<DataSnapshot>> completion) => client.Post(GetValueAsync(), completion);

    /// <summary>A query ordered by a child of each child of this node.</summary>
    public Query OrderByChild(string child) => new(client, this, child, null, null);

    /// <summary>Replaces the value (see <see cref="PlainJson.SerializeToUtf8"/> for what may be given; null removes it).</summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        PutAsync(PlainJson.SerializeToUtf8(value), cancellationToken);

    /// <summary>Replaces the value with the given JSON text.</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        try
        {
            JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            return Task.FromException(new DatabaseException("Not valid JSON: " + e.Message));
        }
        return PutAsync(Encoding.UTF8.GetBytes(json), cancellationToken);
    }

    private Task PutAsync(byte[] json, CancellationToken cancellationToken) =>
        client.SendAsync(HttpMethod.Put, Relative, json, null, cancellationToken);

    /// <summary>Sets several children (keys may be relative paths) in one atomic step.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> children, CancellationToken cancellationToken = default)
    {
        return client.SendAsync(HttpMethod.Patch, Relative, PlainJson.SerializeToUtf8(children), null, cancellationToken);
    }

    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        client.SendAsync(HttpMethod.Delete, Relative, null, null, cancellationToken);

    /// <summary>
    /// A transaction: the handler gets the current value and returns the new one or aborts. Its first run
    /// uses this client's last copy of the node when it has one (else a fresh read); when the copy was old or
    /// another writer got there first, the handler runs again on the server's value, up to
    /// <see cref="DatabaseClient.MaxTransactionTries"/> times in all, so it must use only the value it is given.
    /// The handler runs on a worker thread. Completes with the stored value, or faults with a
    /// <see cref="DatabaseException"/> when aborted, refused or out of tries.
    /// </summary>
    public async Task<DataSnapshot> RunTransactionAsync(Func<MutableData, TransactionResult> handler, CancellationToken cancellationToken = default)
    {
        var (json, etag) = client.TryGetKnown(Relative, out var cached) ? cached : await client.GetAsync(Relative, cancellationToken);
        var value = PlainJson.ParsePlain(json);
        for (var attempt = 0; attempt < DatabaseClient.MaxTransactionTries; attempt++)
        {
            var data = new MutableData(Key, value);
            var result = handler(data);
            if (!result.IsSuccess)
            {
                throw new DatabaseException("The transaction was aborted");
            }
            var written = PlainJson.SerializeToUtf8(data.Value);
            var (status, current, currentETag, currentValue) = await client.SendAsync(HttpMethod.Put, Relative, written, etag ?? "\"\"", cancellationToken, minimal: true);
            client.Remember(Relative, current, currentETag);
            if (status != HttpStatusCode.PreconditionFailed)
            {
                return new DataSnapshot(Key, current, currentETag);
            }
            (json, etag, value) = (current, currentETag, currentValue);
            if (await DatabaseClient.BackOffAsync(attempt, cancellationToken)
                && await client.GetIfChangedAsync(Relative, etag, cancellationToken) is { } newer)
            {
                // Someone wrote during the pause: go on from their value.
                (json, etag) = newer;
                value = PlainJson.ParsePlain(json);
            }
        }
        throw new DatabaseException($"The transaction gave up after {DatabaseClient.MaxTransactionTries} tries");
    }

    /// <summary>
    /// Value-changed events: the current value at once, then every change. Handlers run through the
    /// client's dispatcher. The listener reconnects by itself after a dropped connection, gets the current
    /// value again only if it changed meanwhile, and never gets the same value twice in a row.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add
        {
            var listener = new ValueListener(client, this, value);
            client.Register(listener);
            listener.Start();
        }
        remove
        {
            if (client.FindListener(Instance, Path, value) is { } listener)
            {
                client.Unregister(listener);
                _ = listener.StopAsync();
            }
        }
    }

    public override string ToString() => Instance + "/" + Path;
}

/// <summary>An ordered, filtered read of a node's children: order by a child, equal to a value, the first n.</summary>
public sealed class Query
{
    private readonly DatabaseClient client;
    private readonly DatabaseReference reference;
    private readonly string orderBy;
    private readonly JsonNode? equalTo;
    private readonly int? limit;

    internal Query(DatabaseClient client, DatabaseReference reference, string orderBy, JsonNode? equalTo, int? limit)
    {
        this.client = client;
        this.reference = reference;
        this.orderBy = orderBy;
        this.equalTo = equalTo;
        this.limit = limit;
    }

    public Query EqualTo(string value) => new(client, reference, orderBy, JsonValue.Create(value), limit);

    public Query EqualTo(double value) => new(client, reference, orderBy, JsonValue.Create(value), limit);

    public Query EqualTo(bool value) => new(client, reference, orderBy, JsonValue.Create(value), limit);

    public Query LimitToFirst(int count) => new(client, reference, orderBy, equalTo, count);

    /// <summary>The matching children as one snapshot of the node, in key order.</summary>
    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        if (equalTo is null)
        {
            throw new DatabaseException("A query needs EqualTo");
        }
        var query = "?orderBy=" + Uri.EscapeDataString(orderBy) + "&equalTo=" + Uri.EscapeDataString(equalTo.ToJsonString());
        if (limit is { } n)
        {
            query += "&limitToFirst=" + n.ToString(CultureInfo.InvariantCulture);
        }
        var (json, etag) = await client.GetAsync(reference.Relative + query, cancellationToken);
        var value = JsonNode.Parse(json);
        return new DataSnapshot(reference.Key, value is JsonObject { Count: 0 } ? null : value, etag);
    }

    public void GetValue(Action<Task<DataSnapshot>> completion) => client.Post(GetValueAsync(), completion);
}

/// <summary>The value a transaction handler works on; set <see cref="Value"/> to the new value.</summary>
public sealed class MutableData
{
    internal MutableData(string? key, object? value)
    {
        Key = key;
        Value = value;
    }

    public string? Key { get; }

    /// <summary>As <see cref="DataSnapshot.Value"/>: null, string, long, double, bool, a list or a dictionary.</summary>
    public object? Value { get; set; }

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => Value switch
    {
        System.Collections.ICollection items => items.Count,
        _ => 0,
    };
}

/// <summary>What a transaction handler decides.</summary>
public readonly struct TransactionResult
{
    private TransactionResult(bool success) => IsSuccess = success;

    public bool IsSuccess { get; }

    public static TransactionResult Success(MutableData data) => new(true);

    public static TransactionResult Abort() => new(false);
}

public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseException? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    /// <summary>Set when the listener was refused; no further events follow then.</summary>
    public DatabaseException? DatabaseError { get; } = error;
}
