/*
 * Serves reads, writes and queries on named tree databases and shapes what readers see. Public
 * calls that reach the storage check the instance name, wait for one shared start-up task, and
 * only then touch it. Stored nodes pass through Present on their way out, which replaces the date
 * under "info" in the main instance. Writes are plans run by the storage, whose Changed event
 * feeds the listener hub, and the hub reads back through ReadAsync. The ITreeStore methods are
 * thin adapters that parse string paths and convert between JSON and nodes.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Tavo.Server.Database.Storage;

namespace Tavo.Server.Database;

/// <summary>
/// The database itself: storage, the read-time conventions, and the listeners. Both the HTTP API and the
/// server functions (through <see cref="ITreeStore"/>) go through here, so every change reaches the
/// listeners the same way.
/// </summary>
public sealed class TreeService : ITreeStore, IAsyncDisposable
{
    private static readonly TreePath InfoPath = TreePath.Parse("info");
    private readonly ITreeStorage storage;
    private readonly DatabaseOptions options;
    private readonly TimeProvider time;
    /// <summary>
    /// Zero until the first DisposeAsync, then 1; an int so that Interlocked.Exchange can test and
    /// set it in one step.
    /// </summary>
    private int disposed;
    private readonly Func<bool> sampleData;
    private readonly ILogger<TreeService> logger;
    /// <summary>
    /// Holds the one start-up run. The first caller triggers it and later callers await the same
    /// task, so a failed start is kept too and rethrown to each of them.
    /// </summary>
    private readonly Lazy<Task> started;

    public TreeService(ITreeStorage storage, IOptions<DatabaseOptions> options, TimeProvider time, Func<bool> sampleData, ILogger<TreeService> logger)
    {
        this.storage = storage;
        this.options = options.Value;
        this.time = time;
        this.sampleData = sampleData;
        this.logger = logger;
        // The hub is given ReadAsync, not the raw storage, so listeners get presented values and
        // wait for start-up like other readers.
        Listeners = new TreeListenerHub(ReadAsync, logger);
        // A setting of zero or less becomes one second, so the timer does not get an empty or
        // negative interval.
        Listeners.StartKeepAlive(TimeSpan.FromSeconds(Math.Max(1, this.options.KeepAliveSeconds)));
        storage.Changed += Listeners.OnChanged;
        // The task is shared by many callers, so it takes no caller's token: one request being
        // cancelled must not cancel the start for the rest.
        started = new Lazy<Task>(() => StartAsync(CancellationToken.None));
    }

    public TreeListenerHub Listeners { get; }

    public DatabaseOptions Options => options;

    /// <summary>Opens the storage (once) and seeds a new database when sample data is on.</summary>
    public Task EnsureStartedAsync() => started.Value;

    private async Task StartAsync(CancellationToken cancellationToken)
    {
        // This must come first, because IsNew is asked of the opened storage. The sampleData
        // delegate is called here, at start-up, and not when the service is constructed.
        await storage.InitializeAsync(cancellationToken);
        if (sampleData() && storage.IsNew(TreeInstances.Main))
        {
            var now = time.GetUtcNow();
            foreach (var (key, value) in SampleTree.Create(now))
            {
                // Writes straight to the storage. Going through this class's own WriteAsync would
                // await the start-up task from inside itself and could not finish. Each sample key
                // is a write of its own.
                await storage.WriteAsync(TreeInstances.Main, c =>
                {
                    c.Set(TreePath.Parse(key), TreeNode.FromJson(value, options.MaxDepth));
                    return true;
                }, cancellationToken);
            }
            logger.LogInformation("Created the sample settings and tournaments in the new database");
        }
    }

    /// <summary>
    /// Throws a 404 instead of returning a result, so callers run it before anything else and an
    /// unknown name does not even open the storage.
    /// </summary>
    public static void CheckInstance(string instance)
    {
        if (!TreeInstances.All.Contains(instance))
        {
            throw new TreeRequestException(StatusCodes.Status404NotFound, $"No database instance \"{instance}\"");
        }
    }

    /// <summary>Converts a value to its stored form at the path, enforcing the depth limit.</summary>
    public TreeNode? Normalize(TreePath path, JsonNode? value)
    {
        // The path uses up part of the depth limit and the value gets the rest: with a limit of
        // 32, a path of depth 30 leaves 2 levels. At depth 32 nothing is left, so a value is
        // refused here, while null passes at any depth.
        if (path.Depth >= options.MaxDepth && value is not null)
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "The path is deeper than the depth limit");
        }
        return TreeNode.FromJson(value, options.MaxDepth - path.Depth);
    }

    /// <summary>The value as readers see it: the settings' day and month are always the service's current UTC date.</summary>
    public TreeNode? Present(string instance, TreePath path, TreeNode? stored)
    {
        // Other instances are returned as stored, and a missing value stays missing: no date is
        // made up for a path that holds nothing.
        if (instance != TreeInstances.Main || stored is null)
        {
            return stored;
        }
        if (path.IsRoot)
        {
            // A read of the root contains info, so the date has to be replaced inside it as well.
            // If info is absent or a plain leaf, the root is returned unchanged.
            return stored.Child("info") is { IsLeaf: false } info ? TreeNode.With(stored, InfoPath, WithDate(info)) : stored;
        }
        if (path.Equals(InfoPath) && !stored.IsLeaf)
        {
            return WithDate(stored);
        }
        // Covers reads of info/day and info/month themselves. On 9 March UTC they give 9 and 3
        // whatever number is stored; other paths fall through to the stored value.
        if (path.Depth == 2 && path[0] == "info" && path[1] is "day" or "month")
        {
            var now = time.GetUtcNow();
            return TreeNode.Leaf((path[1] == "day" ? now.Day : now.Month).ToString(CultureInfo.InvariantCulture));
        }
        return stored;
    }

    private TreeNode? WithDate(TreeNode info)
    {
        // The clock is read once for both fields, so a read at midnight on the last day of a month
        // cannot pair the old day with the new month. Invariant formatting keeps the digits
        // independent of the server's culture.
        var now = time.GetUtcNow();
        var withDay = TreeNode.With(info, TreePath.Parse("day"), TreeNode.Leaf(now.Day.ToString(CultureInfo.InvariantCulture)));
        return TreeNode.With(withDay, TreePath.Parse("month"), TreeNode.Leaf(now.Month.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The presented value at the path.</summary>
    public async Task<TreeNode?> ReadAsync(string instance, TreePath path, CancellationToken cancellationToken)
    {
        CheckInstance(instance);
        await EnsureStartedAsync();
        return Present(instance, path, await storage.ReadAsync(instance, path, cancellationToken));
    }

    /// <summary>The writer's newest value for the path, presented, when it holds one.</summary>
    public bool TryPeek(string instance, TreePath path, out TreeNode? value)
    {
        value = null;
        // IsValueCreated is tested first because touching started.Value would itself begin the
        // start-up, and a peek must neither start nor wait for anything. False therefore means
        // "not known here", not "no value"; callers fall back to ReadAsync.
        if (!started.IsValueCreated || !started.Value.IsCompletedSuccessfully || !storage.TryPeek(instance, path, out var stored))
        {
            return false;
        }
        value = Present(instance, path, stored);
        return true;
    }

    /// <summary>Runs a write plan; reads through the context see stored values, as <see cref="Present"/> shapes them.</summary>
    public async Task<T> WriteAsync<T>(string instance, Func<ITreeWriteContext, T> plan, CancellationToken cancellationToken)
    {
        // The plan's return value comes back to the caller unchanged, which is how the
        // compare-and-set and transaction methods below report their outcome.
        CheckInstance(instance);
        await EnsureStartedAsync();
        return await storage.WriteAsync(instance, plan, cancellationToken);
    }

    /// <summary>Keys of the children of <paramref name="path"/> whose child <paramref name="orderBy"/> equals the value.</summary>
    public async Task<IReadOnlyList<string>> QueryKeysAsync(string instance, TreePath path, string orderBy, TreeNode? equalTo, int? limit, CancellationToken cancellationToken)
    {
        CheckInstance(instance);
        await EnsureStartedAsync();
        TreePath.ValidateKey(orderBy);
        // Queries run only on declared indexes; the error text spells out the exact entry to add
        // to the settings.
        if (!storage.IsIndexed(instance, path, orderBy))
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, $"Index not defined: add \"{instance}:{path.Text}:{orderBy}\" to Database:Indexes");
        }
        // The pattern also rejects null, which is why equalTo.Raw can be used below without a
        // check.
        if (equalTo is not { IsLeaf: true })
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "equalTo must be a string, number or boolean");
        }
        // A null limit does not match this pattern and later becomes MaxQueryResults; 0 and
        // negative numbers are refused.
        if (limit is < 1)
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "limitToFirst must be a positive integer");
        }
        return await storage.QueryKeysAsync(instance, path, orderBy, equalTo.Raw!, limit ?? options.MaxQueryResults, cancellationToken);
    }

    public static string ETagOf(TreeNode? value) => TreeNode.ETagOf(value);

    async Task<JsonNode?> ITreeStore.GetAsync(string instance, string path, CancellationToken cancellationToken) =>
        TreeNode.ToJsonNode(await ReadAsync(instance, TreePath.Parse(path), cancellationToken));

    async Task<TreeEntry> ITreeStore.GetEntryAsync(string instance, string path, CancellationToken cancellationToken)
    {
        var value = await ReadAsync(instance, TreePath.Parse(path), cancellationToken);
        // The value is serialised once, and both the returned JSON and the tag come from those
        // bytes, so the two cannot disagree.
        var bytes = TreeNode.ToJsonBytes(value);
        return new TreeEntry(value is null ? null : JsonNode.Parse(bytes), TreeNode.ETagOf(bytes));
    }

    Task ITreeStore.SetAsync(string instance, string path, JsonNode? value, CancellationToken cancellationToken)
    {
        // Parsing and normalising happen before the write is queued. The method is not async, so a
        // bad path or value throws at the call itself and not through the returned task.
        var treePath = TreePath.Parse(path);
        var node = Normalize(treePath, value);
        return WriteAsync(instance, c =>
        {
            c.Set(treePath, node);
            return true;
        }, cancellationToken);
    }

    Task ITreeStore.UpdateAsync(string instance, string path, IReadOnlyDictionary<string, JsonNode?> children, CancellationToken cancellationToken)
    {
        // The whole list is checked before the plan runs, so one bad key rejects the update with
        // nothing set. The sets then go into a single write.
        var sets = ChildSets(TreePath.Parse(path), children.Select(c => new KeyValuePair<string, JsonNode?>(c.Key, c.Value)));
        return WriteAsync(instance, c =>
        {
            foreach (var (childPath, node) in sets)
            {
                c.Set(childPath, node);
            }
            return true;
        }, cancellationToken);
    }

    /// <summary>The sets of a multi-path update; keys are relative paths, and no two may overlap.</summary>
    public List<KeyValuePair<TreePath, TreeNode?>> ChildSets(TreePath path, IEnumerable<KeyValuePair<string, JsonNode?>> children) =>
        ChildSets(path, children.Select(c => new KeyValuePair<string, TreeNode?>(c.Key, Normalize(path.Append(TreePath.Parse(c.Key)), c.Value))));

    public List<KeyValuePair<TreePath, TreeNode?>> ChildSets(TreePath path, IEnumerable<KeyValuePair<string, TreeNode?>> children)
    {
        var sets = new List<KeyValuePair<TreePath, TreeNode?>>();
        foreach (var (key, value) in children)
        {
            var relative = TreePath.Parse(key);
            // A key that resolves to the root would replace the parent itself instead of one of
            // its children.
            if (relative.IsRoot)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Update keys must name a child");
            }
            var childPath = path.Append(relative);
            // Needed for nodes that were built elsewhere and did not pass through Normalize. With
            // a limit of 32, a child at depth 30 with a value of height 3 makes 33 and is refused.
            if (value is not null && childPath.Depth + value.Height > options.MaxDepth)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "The value is nested deeper than the depth limit");
            }
            // Overlapping paths would make the result depend on the order of the sets. Each path
            // is compared with all earlier ones, so the work grows with the square of the key
            // count.
            if (sets.Any(s => s.Key.Overlaps(childPath)))
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, $"Update paths overlap at \"{key}\"");
            }
            sets.Add(new(childPath, value));
        }
        return sets;
    }

    Task<bool> ITreeStore.CompareAndSetAsync(string instance, string path, string expectedETag, JsonNode? value, CancellationToken cancellationToken)
    {
        var treePath = TreePath.Parse(path);
        var node = Normalize(treePath, value);
        return WriteAsync(instance, c =>
        {
            // c.Read gives the stored node, so it must be presented before tagging to match the
            // tag GetEntryAsync handed out. A tag for info taken before midnight UTC stops
            // matching afterwards, because the presented date has changed. Returning false leaves
            // the value as it was.
            if (ETagOf(Present(instance, treePath, c.Read(treePath))) != expectedETag)
            {
                return false;
            }
            c.Set(treePath, node);
            return true;
        }, cancellationToken);
    }

    async Task<JsonNode?> ITreeStore.TransactAsync(string instance, string path, Func<JsonNode?, TreeTransaction> update, CancellationToken cancellationToken)
    {
        var treePath = TreePath.Parse(path);
        var result = await WriteAsync(instance, c =>
        {
            // The callback runs inside the write plan and sees the same presented value a reader
            // would. On abort nothing is set and that current value is the result.
            var current = Present(instance, treePath, c.Read(treePath));
            var outcome = update(TreeNode.ToJsonNode(current));
            if (outcome.IsAborted)
            {
                return current;
            }
            // The new value is known only now, so the depth check happens inside the plan, and a
            // value that is too deep throws before Set.
            var node = Normalize(treePath, outcome.Value);
            c.Set(treePath, node);
            return node;
        }, cancellationToken);
        return TreeNode.ToJsonNode(result);
    }

    async Task<IReadOnlyList<KeyValuePair<string, JsonNode>>> ITreeStore.QueryAsync(string instance, string path, string orderBy, JsonNode equalTo, int? limitToFirst, CancellationToken cancellationToken)
    {
        var treePath = TreePath.Parse(path);
        var keys = await QueryKeysAsync(instance, treePath, orderBy, TreeNode.FromJson(equalTo, 1), limitToFirst, cancellationToken);
        var results = new List<KeyValuePair<string, JsonNode>>();
        foreach (var key in keys)
        {
            // Each child is read after the key query has finished, so one may have been removed in
            // between. Such keys are skipped, and the result can hold fewer entries than the
            // limit.
            if (TreeNode.ToJsonNode(await ReadAsync(instance, treePath.Child(key), cancellationToken)) is { } value)
            {
                results.Add(new(key, value));
            }
        }
        return results;
    }

    public async ValueTask DisposeAsync()
    {
        // The container disposes this instance once as TreeService and once as ITreeStore.
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        // Unsubscribing comes before disposing the hub, so that new changes are not sent to a
        // disposed object.
        storage.Changed -= Listeners.OnChanged;
        Listeners.Dispose();
        // Without this test, disposing an unused service would open the storage just to close it.
        if (started.IsValueCreated)
        {
            try
            {
                // Waits for a start still in progress, so the container does not close the storage
                // in the middle of seeding.
                await started.Value;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // It never opened; there is nothing to flush.
            }
        }
        // The storage belongs to the container, which closes it after this service.
    }
}
