using System.Diagnostics;
using System.Threading.Channels;

namespace Tavo.Server.Database.Storage;

/// <summary>
/// The tree stored as rows keyed by path text, so that a node's subtree is one range of the primary key: one
/// row per leaf, except that a list or a record of leaves only is one row holding its JSON (a row at a path
/// holds everything below it). Each instance has one writer that commits the queued writes in groups: every
/// plan runs inside its own savepoint, the group shares one commit, and a write is answered only once the
/// commit is durable (at once where the store syncs on commit, after the syncer's flush where it does not).
/// </summary>
public abstract class SqlTreeStorage : ITreeStorage
{
    private readonly Dictionary<string, InstanceWriter> writers = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<TreeIndex> indexes;
    private readonly int maxBatch;
    private readonly HashSet<string> created = new(StringComparer.Ordinal);

    protected SqlTreeStorage(DatabaseOptions options)
    {
        indexes = options.ParsedIndexes();
        maxBatch = Math.Max(1, options.MaxBatch);
    }

    public event Action<string, IReadOnlyList<TreePath>>? Changed;

    /// <summary>
    /// True when other servers write the same store. Then nothing this server remembers of a value can be
    /// trusted beyond its own transaction: every read and every check goes to the store.
    /// </summary>
    protected virtual bool Shared => false;

    protected IReadOnlyList<TreeIndex> IndexesOf(string instance) => indexes.Where(i => i.Instance == instance).ToList();

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        foreach (var instance in TreeInstances.All)
        {
            var session = await OpenWriterAsync(instance, cancellationToken);
            if (session.CreatedNow)
            {
                created.Add(instance);
            }
            session.EnsureIndexes(IndexesOf(instance), RowsToNode);
            writers[instance] = new InstanceWriter(this, instance, session, IndexesOf(instance), maxBatch, Shared);
        }
        await AfterInitializeAsync(cancellationToken);
    }

    protected virtual Task AfterInitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Opens the writing session of an instance, creating its tables when they are missing.</summary>
    protected abstract Task<WriterSession> OpenWriterAsync(string instance, CancellationToken cancellationToken);

    public bool IsNew(string instance) => created.Contains(instance);

    public async Task<TreeNode?> ReadAsync(string instance, TreePath path, CancellationToken cancellationToken)
    {
        if (writers.TryGetValue(instance, out var writer) && writer.TryReadCommitted(path, out var known))
        {
            return known;
        }
        var rows = await ReadRowsAsync(instance, path.Text, AncestorsOf(path), cancellationToken);
        return NodeAt(path, rows);
    }

    /// <summary>
    /// The rows at or below the path, and the row at a proper ancestor if there is one. A row at an ancestor
    /// (a leaf, or a packed list) holds the whole subtree, so there are then no rows below it.
    /// </summary>
    protected abstract Task<List<KeyValuePair<string, string>>> ReadRowsAsync(string instance, string path, IReadOnlyList<string> ancestors, CancellationToken cancellationToken);

    /// <summary>The path texts of the proper ancestors, the root ("") first.</summary>
    protected static IReadOnlyList<string> AncestorsOf(TreePath path)
    {
        var result = new string[path.Depth];
        for (var depth = 0; depth < path.Depth; depth++)
        {
            result[depth] = depth == 0 ? "" : path.Prefix(depth).Text;
        }
        return result;
    }

    private TreeNode? NodeAt(TreePath path, List<KeyValuePair<string, string>> rows)
    {
        foreach (var (rowPath, raw) in rows)
        {
            if (rowPath.Length < path.Text.Length || (path.Text.Length > 0 && rowPath.Length == 0))
            {
                return TreeNode.Get(RowValue(raw), path.RelativeTo(TreePath.Parse(rowPath)));
            }
        }
        return RowsToNode(path.Text, rows);
    }

    internal TreeNode? RowValue(string raw) => TreeNode.IsPacked(raw) ? Unpack(raw) : TreeNode.Leaf(raw);

    internal TreeNode? RowsToNode(string path, List<KeyValuePair<string, string>> rows)
    {
        if (rows.Count == 0)
        {
            return null;
        }
        var prefix = path.Length == 0 ? 0 : path.Length + 1;
        return TreeNode.FromLeaves(rows.Select(r => new KeyValuePair<string, string>(r.Key.Length == path.Length ? "" : r.Key[prefix..], r.Value)), Unpack);
    }

    // Packed lists read often (a leaderboard on every post) and change rarely between reads: parse each
    // distinct text once. Nodes never change, so sharing them is safe.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TreeNode?> unpacked = new(StringComparer.Ordinal);
    private const int UnpackedCacheSize = 64;

    private TreeNode? Unpack(string raw)
    {
        if (unpacked.TryGetValue(raw, out var node))
        {
            return node;
        }
        node = TreeNode.Unpack(raw);
        if (unpacked.Count >= UnpackedCacheSize)
        {
            unpacked.Clear();
        }
        unpacked[raw] = node;
        return node;
    }

    /// <summary>The lowest key after every key of the subtree of <paramref name="path"/> ('0' follows '/').</summary>
    protected static string RangeStart(string path) => path + "/";

    protected static string RangeEnd(string path) => path + "0";

    public bool IsIndexed(string instance, TreePath parent, string child) =>
        indexes.Any(i => i.Instance == instance && i.Parent.Equals(parent) && i.Child == child);

    public async Task<IReadOnlyList<string>> QueryKeysAsync(string instance, TreePath parent, string child, string raw, int limit, CancellationToken cancellationToken)
    {
        var keys = await QueryIndexAsync(instance, parent.Text, child, raw, cancellationToken);
        keys.Sort(TreeKeyComparer.Instance);
        return keys.Count > limit ? keys.GetRange(0, limit) : keys;
    }

    /// <summary>The (path, value) rows a read command returns, in its order.</summary>
    protected static async Task<List<KeyValuePair<string, string>>> ReadPathValueRowsAsync(System.Data.Common.DbCommand command, CancellationToken cancellationToken)
    {
        var rows = new List<KeyValuePair<string, string>>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new(reader.GetString(0), reader.GetString(1)));
        }
        return rows;
    }

    /// <summary>The first column of every row a command returns, as text.</summary>
    protected static async Task<List<string>> ReadFirstColumnAsync(System.Data.Common.DbCommand command, CancellationToken cancellationToken)
    {
        var values = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            values.Add(reader.GetString(0));
        }
        return values;
    }

    protected abstract Task<List<string>> QueryIndexAsync(string instance, string parent, string child, string raw, CancellationToken cancellationToken);

    public Task<T> WriteAsync<T>(string instance, Func<ITreeWriteContext, T> plan, CancellationToken cancellationToken)
    {
        if (!writers.TryGetValue(instance, out var writer))
        {
            throw new TreeRequestException(StatusCodes.Status404NotFound, $"No database instance \"{instance}\"");
        }
        var job = new WriteJob<T>(plan);
        writer.Enqueue(job);
        return job.Task.WaitAsync(cancellationToken);
    }

    /// <summary>
    /// The value of the path as of the last commit, when the writer holds it: as new as anything readers can
    /// see, so a compare-and-set whose tag differs from it is stale without asking the writer.
    /// </summary>
    public bool TryPeek(string instance, TreePath path, out TreeNode? value)
    {
        value = null;
        return writers.TryGetValue(instance, out var writer) && writer.TryPeek(path, out value);
    }

    protected void RaiseChanged(string instance, IReadOnlyList<TreePath> paths)
    {
        if (paths.Count > 0)
        {
            Changed?.Invoke(instance, paths);
        }
    }

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var writer in writers.Values)
        {
            await writer.StopAsync();
        }
        writers.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>One open connection that writes one instance; used only by that instance's writer thread.</summary>
    protected abstract class WriterSession : IDisposable
    {
        public bool CreatedNow { get; protected set; }

        public abstract void Begin();

        public abstract void Commit();

        public abstract void Rollback();

        public abstract void Savepoint();

        public abstract void ReleaseSavepoint();

        public abstract void RollbackToSavepoint();

        public abstract List<KeyValuePair<string, string>> ReadRows(string path);

        /// <summary>The row at exactly this path, if any.</summary>
        public abstract string? ReadExact(string path);

        public abstract void DeleteAtOrBelow(string path);

        public abstract void DeleteExact(string path);

        public abstract void Insert(List<KeyValuePair<string, string>> leaves);

        public abstract void IndexDeleteAll(string parent, string child);

        public abstract void IndexDelete(string parent, string child, string key);

        public abstract void IndexInsert(string parent, string child, string raw, string key);

        /// <summary>
        /// True when a commit returns only once it is on disk. Otherwise <see cref="Flush"/> makes every
        /// commit so far durable, and the writer answers writes only after it.
        /// </summary>
        public virtual bool DurableOnCommit => true;

        /// <summary>Makes every commit made so far durable; called on the syncer thread.</summary>
        public virtual void Flush()
        {
        }

        /// <summary>Called on the writer thread after each commit, for upkeep such as checkpoints.</summary>
        public virtual void AfterCommit()
        {
        }

        /// <summary>Called inside the transaction just before the commit, with every path the group set.</summary>
        public virtual void BeforeCommit(IReadOnlyList<TreePath> paths)
        {
        }

        /// <summary>Builds the indexes that are configured but were never built, from the stored rows.</summary>
        public void EnsureIndexes(IReadOnlyList<TreeIndex> wanted, Func<string, List<KeyValuePair<string, string>>, TreeNode?> rowsToNode)
        {
            foreach (var index in wanted)
            {
                if (HasIndexDefinition(index.Parent.Text, index.Child))
                {
                    continue;
                }
                Begin();
                try
                {
                    IndexDeleteAll(index.Parent.Text, index.Child);
                    var parent = rowsToNode(index.Parent.Text, ReadRows(index.Parent.Text));
                    if (parent?.Children is { } children)
                    {
                        foreach (var (key, record) in children)
                        {
                            if (record.Child(index.Child) is { IsLeaf: true } leaf)
                            {
                                IndexInsert(index.Parent.Text, index.Child, leaf.Raw!, key);
                            }
                        }
                    }
                    AddIndexDefinition(index.Parent.Text, index.Child);
                    Commit();
                }
                catch
                {
                    Rollback();
                    throw;
                }
            }
        }

        protected abstract bool HasIndexDefinition(string parent, string child);

        protected abstract void AddIndexDefinition(string parent, string child);

        public abstract void Dispose();
    }

    private abstract class WriteJob
    {
        /// <summary>Whether the job changed anything, so that its answer must wait for the flush.</summary>
        public bool Wrote { get; set; }

        public abstract void Run(ITreeWriteContext context);

        public abstract void Finish(Exception? groupFailure);
    }

    private sealed class WriteJob<T>(Func<ITreeWriteContext, T> plan) : WriteJob
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? failure;

        public Task<T> Task => completion.Task;

        public override void Run(ITreeWriteContext context)
        {
            try
            {
                result = plan(context);
            }
            catch (Exception e)
            {
                failure = e;
                throw;
            }
        }

        public override void Finish(Exception? groupFailure)
        {
            if (groupFailure is not null)
            {
                completion.TrySetException(groupFailure);
            }
            else if (failure is not null)
            {
                completion.TrySetException(failure);
            }
            else
            {
                completion.TrySetResult(result!);
            }
        }
    }

    private sealed class InstanceWriter : ITreeWriteContext
    {
        private readonly SqlTreeStorage owner;
        private readonly string instance;
        private readonly WriterSession session;
        private readonly IReadOnlyList<TreeIndex> indexes;
        private readonly int maxBatch;
        // Synchronous continuations: the sleeping writer thread is woken by the enqueuing thread itself, not
        // by a thread-pool hop first; a chain of dependent writes on one node pays that wake-up every time.
        private readonly Channel<WriteJob> queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
        private readonly Thread thread;
        private readonly List<TreePath> jobPaths = [];
        private readonly List<TreePath> groupPaths = [];
        private readonly List<KeyValuePair<string, string>> leaves = [];

        // Recently read or written nodes, so that the compare-and-set races on one hot node cost the writer
        // nothing but a lookup. Only the writer thread uses it; it always holds the newest value the writer
        // has applied, and is emptied whenever a write is undone. Readers see a copy made at each commit.
        private readonly Dictionary<TreePath, TreeNode?> cache = [];
        private const int CacheSize = 32;
        private readonly List<TreePath> stale = [];

        private readonly System.Collections.Concurrent.BlockingCollection<List<WriteJob>> syncer = [];
        private readonly Thread syncThread;

        private readonly bool shared;

        // The writer's cache as of the last commit, for readers: replaced whole after each commit.
        private volatile Dictionary<TreePath, TreeNode?> committed = [];

        public InstanceWriter(SqlTreeStorage owner, string instance, WriterSession session, IReadOnlyList<TreeIndex> indexes, int maxBatch, bool shared)
        {
            this.shared = shared;
            this.owner = owner;
            this.instance = instance;
            this.session = session;
            this.indexes = indexes;
            this.maxBatch = maxBatch;
            thread = new Thread(Loop) { IsBackground = true, Name = "tree writer " + instance };
            syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "tree syncer " + instance };
            thread.Start();
            syncThread.Start();
        }

        /// <summary>Flushes the log and answers the writes committed before the flush began, in rounds.</summary>
        private void SyncLoop()
        {
            var ready = new List<WriteJob>();
            foreach (var first in syncer.GetConsumingEnumerable())
            {
                ready.Clear();
                ready.AddRange(first);
                while (syncer.TryTake(out var more))
                {
                    ready.AddRange(more);
                }
                Exception? failure = null;
                try
                {
                    session.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    failure = e;
                }
                foreach (var job in ready)
                {
                    job.Finish(failure);
                }
            }
        }

        public void Enqueue(WriteJob job)
        {
            if (!queue.Writer.TryWrite(job))
            {
                throw new ObjectDisposedException("The database is shut down");
            }
        }

        public async Task StopAsync()
        {
            queue.Writer.TryComplete();
            await Task.Run(() => thread.Join());
            syncer.CompleteAdding();
            await Task.Run(() => syncThread.Join());
            syncer.Dispose();
            session.Dispose();
        }

        /// <summary>The value as of the last commit, when the writer knows it (never when other servers write too).</summary>
        public bool TryPeek(TreePath path, out TreeNode? value)
        {
            value = null;
            return !shared && committed.TryGetValue(path, out value);
        }

        public bool TryReadCommitted(TreePath path, out TreeNode? value) => committed.TryGetValue(path, out value);

        private void Loop()
        {
            var batch = new List<WriteJob>(maxBatch);
            var reader = queue.Reader;
            while (SpinForWork(reader) || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                while (batch.Count < maxBatch && reader.TryRead(out var job))
                {
                    batch.Add(job);
                }
                if (batch.Count > 0)
                {
                    RunGroup(batch);
                }
            }
        }

        /// <summary>
        /// Waits awake a little for the next write before going to sleep. Under a stream of writes that saves a
        /// wake-up per group, and a chain of dependent writes (each racer retrying after the previous commit:
        /// a round trip to the client and back, a few hundred microseconds here) pays that wake-up every time.
        /// An idle server stays awake this long after its last write, yielding to any other ready thread.
        /// </summary>
        private static bool SpinForWork(ChannelReader<WriteJob> reader)
        {
            var until = Stopwatch.GetTimestamp() + AwakeAfterWrite;
            // Spins, then yields the core between looks, so that other threads that are ready still run.
            var spinner = new SpinWait();
            while (!reader.TryPeek(out _))
            {
                if (Stopwatch.GetTimestamp() >= until)
                {
                    return false;
                }
                spinner.SpinOnce(sleep1Threshold: -1);
            }
            return true;
        }

        private static readonly long AwakeAfterWrite = Stopwatch.Frequency / 1000;

        private void RunGroup(List<WriteJob> batch)
        {
            groupPaths.Clear();
            Exception? groupFailure = null;
            try
            {
                if (shared)
                {
                    // Other servers may have written since the last group.
                    cache.Clear();
                    knownBranches.Clear();
                }
                session.Begin();
                foreach (var job in batch)
                {
                    jobPaths.Clear();
                    session.Savepoint();
                    try
                    {
                        job.Run(this);
                        session.ReleaseSavepoint();
                        groupPaths.AddRange(jobPaths);
                        job.Wrote = jobPaths.Count > 0;
                    }
                    catch (Exception)
                    {
                        // The job keeps its own exception; only its writes are undone.
                        cache.Clear();
                        knownBranches.Clear();
                        session.RollbackToSavepoint();
                        session.ReleaseSavepoint();
                    }
                }
                session.BeforeCommit(groupPaths);
                session.Commit();
            }
            catch (Exception e)
            {
                groupFailure = e;
                cache.Clear();
                knownBranches.Clear();
                committed = [];
                try
                {
                    session.Rollback();
                }
                catch (Exception)
                {
                    // The connection is already gone; the group failure is what the callers hear.
                }
            }
            if (groupFailure is not null)
            {
                foreach (var job in batch)
                {
                    job.Finish(groupFailure);
                }
                return;
            }
            if (!shared)
            {
                committed = new Dictionary<TreePath, TreeNode?>(cache);
            }
            owner.RaiseChanged(instance, groupPaths.ToArray());
            if (session.DurableOnCommit)
            {
                foreach (var job in batch)
                {
                    job.Finish(null);
                }
                return;
            }
            // Answers that wrote nothing (refusals, stale tags, reads) need no flush; writes wait for the
            // syncer, whose one flush covers every group committed before it started.
            var waiting = new List<WriteJob>();
            foreach (var job in batch)
            {
                if (job.Wrote)
                {
                    waiting.Add(job);
                }
                else
                {
                    job.Finish(null);
                }
            }
            if (waiting.Count > 0)
            {
                syncer.Add(waiting);
            }
            session.AfterCommit();
        }

        public TreeNode? Read(TreePath path)
        {
            if (cache.TryGetValue(path, out var cached))
            {
                return cached;
            }
            TreeNode? value;
            if (AncestorRow(path) is { } ancestor)
            {
                value = TreeNode.Get(owner.RowValue(ancestor.Value), path.RelativeTo(ancestor.Key));
            }
            else
            {
                value = owner.RowsToNode(path.Text, session.ReadRows(path.Text));
            }
            if (cache.Count >= CacheSize)
            {
                cache.Clear();
            }
            cache[path] = value;
            return value;
        }

        /// <summary>The row at the nearest proper ancestor: a leaf or packed list that holds this path's subtree.</summary>
        private KeyValuePair<TreePath, string>? AncestorRow(TreePath path)
        {
            for (var depth = 0; depth < path.Depth; depth++)
            {
                var ancestor = path.Prefix(depth);
                if (depth <= BranchMemoryDepth && knownBranches.Contains(ancestor.Text))
                {
                    continue;
                }
                if (session.ReadExact(ancestor.Text) is { } raw)
                {
                    return new(ancestor, raw);
                }
                if (depth <= BranchMemoryDepth && knownBranches.Count < BranchMemorySize)
                {
                    knownBranches.Add(ancestor.Text);
                }
            }
            return null;
        }

        // Shallow paths known to have no row of their own ("", "users", "competitors/t1"): every write below
        // them would otherwise look each of them up. Emptied by any write that could give one a row.
        private readonly HashSet<string> knownBranches = new(StringComparer.Ordinal);
        private const int BranchMemoryDepth = 2;
        private const int BranchMemorySize = 4096;

        private void ForgetBranchesAtOrBelow(TreePath path)
        {
            if (path.Depth > BranchMemoryDepth || knownBranches.Count == 0)
            {
                return;
            }
            knownBranches.RemoveWhere(text => path.IsRoot || text == path.Text || text.StartsWith(path.Text + "/", StringComparison.Ordinal));
        }

        private void WriteRows(string pathText, TreeNode? value)
        {
            if (value is null)
            {
                return;
            }
            leaves.Clear();
            value.CollectLeaves(pathText, leaves);
            session.Insert(leaves);
        }

        public void Set(TreePath path, TreeNode? value)
        {
            if (AncestorRow(path) is { } ancestor)
            {
                // The subtree lives in one row above: rewrite that row's value with the change in it.
                var updated = TreeNode.With(owner.RowValue(ancestor.Value), path.RelativeTo(ancestor.Key), value);
                session.DeleteExact(ancestor.Key.Text);
                ForgetBranchesAtOrBelow(ancestor.Key);
                WriteRows(ancestor.Key.Text, updated);
            }
            else
            {
                session.DeleteAtOrBelow(path.Text);
                ForgetBranchesAtOrBelow(path);
                WriteRows(path.Text, value);
            }
            stale.Clear();
            foreach (var (key, _) in cache)
            {
                if (key.Overlaps(path))
                {
                    stale.Add(key);
                }
            }
            foreach (var key in stale)
            {
                cache.Remove(key);
            }
            cache[path] = value;
            foreach (var index in indexes)
            {
                UpdateIndex(index, path, value);
            }
            jobPaths.Add(path);
        }

        private void UpdateIndex(TreeIndex index, TreePath path, TreeNode? value)
        {
            var parent = index.Parent;
            if (parent.IsAtOrBelow(path))
            {
                session.IndexDeleteAll(parent.Text, index.Child);
                if (TreeNode.Get(value, parent.RelativeTo(path))?.Children is { } records)
                {
                    foreach (var (recordKey, record) in records)
                    {
                        if (record.Child(index.Child) is { IsLeaf: true } leaf)
                        {
                            session.IndexInsert(parent.Text, index.Child, leaf.Raw!, recordKey);
                        }
                    }
                }
                return;
            }
            if (!path.IsAtOrBelow(parent))
            {
                return;
            }
            var key = path[parent.Depth];
            TreeNode? entry;
            if (path.Depth == parent.Depth + 1)
            {
                entry = value?.Child(index.Child);
            }
            else if (path[parent.Depth + 1] == index.Child)
            {
                entry = path.Depth == parent.Depth + 2 ? value : null;
            }
            else
            {
                return;
            }
            session.IndexDelete(parent.Text, index.Child, key);
            if (entry is { IsLeaf: true })
            {
                session.IndexInsert(parent.Text, index.Child, entry.Raw!, key);
            }
        }
    }
}
