using System.Text.Json.Nodes;

namespace Tavo.Server.Database;

/// <summary>
/// The database as the server's own code sees it: no access rules apply, every change is stored before the
/// returned task completes, and listeners hear about it exactly as they hear about changes made over HTTP.
/// Paths are slash-separated keys relative to the instance root ("" is the root). Values follow the tree's
/// conventions: arrays are stored as children "0" … "n-1", null or empty objects remove a node.
/// Invalid paths or values throw <see cref="TreeRequestException"/>.
/// </summary>
public interface ITreeStore
{
    /// <summary>The value at the path, or null when nothing is stored there.</summary>
    Task<JsonNode?> GetAsync(string instance, string path, CancellationToken cancellationToken = default);

    /// <summary>The value at the path and its entity tag, the tag that <see cref="CompareAndSetAsync"/> expects.</summary>
    Task<TreeEntry> GetEntryAsync(string instance, string path, CancellationToken cancellationToken = default);

    /// <summary>Replaces the value at the path (null removes it).</summary>
    Task SetAsync(string instance, string path, JsonNode? value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets several children of the path in one atomic step. Keys may be relative paths ("a/b"); a null value
    /// removes that child. Children not named are left alone.
    /// </summary>
    Task UpdateAsync(string instance, string path, IReadOnlyDictionary<string, JsonNode?> children, CancellationToken cancellationToken = default);

    /// <summary>Sets the value only when the stored value still has the given entity tag.</summary>
    /// <returns>True when written; false when the value had changed (nothing is written then).</returns>
    Task<bool> CompareAndSetAsync(string instance, string path, string expectedETag, JsonNode? value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads the value, passes it to <paramref name="update"/> and stores what it returns, all as one step that no
    /// other write can interleave with, so the function runs exactly once. Returning
    /// <see cref="TreeTransaction.Abort"/> leaves the node as it is. An exception from the function changes nothing
    /// and is rethrown.
    /// </summary>
    /// <returns>The value stored at the path once the step is over.</returns>
    Task<JsonNode?> TransactAsync(string instance, string path, Func<JsonNode?, TreeTransaction> update, CancellationToken cancellationToken = default);

    /// <summary>
    /// The children of the path whose child <paramref name="orderBy"/> equals <paramref name="equalTo"/>, in key
    /// order, at most <paramref name="limitToFirst"/> of them. Served from an index: the path and child must be
    /// one of the configured indexes.
    /// </summary>
    Task<IReadOnlyList<KeyValuePair<string, JsonNode>>> QueryAsync(string instance, string path, string orderBy, JsonNode equalTo, int? limitToFirst, CancellationToken cancellationToken = default);
}

/// <summary>The two database instances.</summary>
public static class TreeInstances
{
    /// <summary>Settings, profiles, tournaments and invites.</summary>
    public const string Main = "main";

    /// <summary>Ranked lists and tournament standings.</summary>
    public const string Lists = "lists";

    public static IReadOnlyList<string> All { get; } = [Main, Lists];
}

/// <summary>A stored value with its entity tag (a quoted hash of the value's canonical form).</summary>
public sealed record TreeEntry(JsonNode? Value, string ETag);

/// <summary>The outcome of a transaction function: the value to store, or an abort.</summary>
public readonly struct TreeTransaction
{
    private TreeTransaction(bool aborted, JsonNode? value)
    {
        IsAborted = aborted;
        Value = value;
    }

    public bool IsAborted { get; }

    public JsonNode? Value { get; }

    public static TreeTransaction Abort => new(true, null);

    public static TreeTransaction Store(JsonNode? value) => new(false, value);

    public static implicit operator TreeTransaction(JsonNode? value) => Store(value);
}

/// <summary>A request the database refuses: a bad path, key or value, a stale tag, an unindexed query.</summary>
public sealed class TreeRequestException(int statusCode, string message) : Exception(message)
{
    /// <summary>The HTTP status that reports this refusal (400, 404, 412, 413).</summary>
    public int StatusCode { get; } = statusCode;
}
