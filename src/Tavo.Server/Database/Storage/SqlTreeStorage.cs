using System.Threading.Channels;

namespace Tavo.Server.Database.Storage;

/// <summary>
/// The tree stored as one row per leaf, keyed by the leaf's path text, so that a node's subtree is one range
/// of the primary key. Each instance has one writer that commits the queued writes in groups: every plan runs
/// inside its own savepoint, the group shares one durable commit, and only then are the callers answered.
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
            session.EnsureIndexes(IndexesOf(instance));
            writers[instance] = new InstanceWriter(this, instance, session, IndexesOf(instance), maxBatch);
        }
        await AfterInitializeAsync(cancellationToken);
    }

    protected virtual Task AfterInitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Opens the writing session of an instance, creating its tables when they are missing.</summary>
    protected abstract Task<WriterSession> OpenWriterAsync(string instance, CancellationToken cancellationToken);

    public bool IsNew(string instance) => created.Contains(instance);

    public async Task<TreeNode?> ReadAsync(string instance, TreePath path, CancellationToken cancellationToken)
    {
        var rows = await ReadRowsAsync(instance, path.Text, cancellationToken);
        return RowsToNode(path.Text, rows);
    }

    /// <summary>The leaves at or below the path (with full paths), plus a leaf at a proper ancestor, which hides them.</summary>
    protected abstract Task<List<KeyValuePair<string, string>>> ReadRowsAsync(string instance, string path, CancellationToken cancellationToken);

    internal static TreeNode? RowsToNode(string path, List<KeyValuePair<string, string>> rows)
    {
        if (rows.Count == 0)
        {
            return null;
        }
        var prefix = path.Length == 0 ? 0 : path.Length + 1;
        return TreeNode.FromLeaves(rows.Select(r => new KeyValuePair<string, string>(r.Key.Length == path.Length ? "" : r.Key[prefix..], r.Value)));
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

        public abstract void DeleteAtOrBelow(string path);

        public abstract void DeleteExact(string path);

        public abstract void Insert(List<KeyValuePair<string, string>> leaves);

        public abstract void IndexDeleteAll(string parent, string child);

        public abstract void IndexDelete(string parent, string child, string key);

        public abstract void IndexInsert(string parent, string child, string raw, string key);

        /// <summary>Called inside the transaction just before the commit, with every path the group set.</summary>
        public virtual void BeforeCommit(IReadOnlyList<TreePath> paths)
        {
        }

        /// <summary>Builds the indexes that are configured but were never built, from the stored rows.</summary>
        public void EnsureIndexes(IReadOnlyList<TreeIndex> wanted)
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
                    var parent = RowsToNode(index.Parent.Text, ReadRows(index.Parent.Text));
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
        private readonly Channel<WriteJob> queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Thread thread;
        private readonly List<TreePath> jobPaths = [];
        private readonly List<TreePath> groupPaths = [];
        private readonly List<KeyValuePair<string, string>> leaves = [];

        public InstanceWriter(SqlTreeStorage owner, string instance, WriterSession session, IReadOnlyList<TreeIndex> indexes, int maxBatch)
        {
            this.owner = owner;
            this.instance = instance;
            this.session = session;
            this.indexes = indexes;
            this.maxBatch = maxBatch;
            thread = new Thread(Loop) { IsBackground = true, Name = "tree writer " + instance };
            thread.Start();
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
            session.Dispose();
        }

        private void Loop()
        {
            var batch = new List<WriteJob>(maxBatch);
            var reader = queue.Reader;
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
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

        private void RunGroup(List<WriteJob> batch)
        {
            groupPaths.Clear();
            Exception? groupFailure = null;
            try
            {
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
                    }
                    catch (Exception)
                    {
                        // The job keeps its own exception; only its writes are undone.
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
                try
                {
                    session.Rollback();
                }
                catch (Exception)
                {
                    // The connection is already gone; the group failure is what the callers hear.
                }
            }
            if (groupFailure is null)
            {
                owner.RaiseChanged(instance, groupPaths.ToArray());
            }
            foreach (var job in batch)
            {
                job.Finish(groupFailure);
            }
        }

        public TreeNode? Read(TreePath path) => RowsToNode(path.Text, session.ReadRows(path.Text));

        public void Set(TreePath path, TreeNode? value)
        {
            // A leaf at an ancestor would hide the new value: the ancestor becomes a branch.
            for (var depth = 0; depth < path.Depth; depth++)
            {
                session.DeleteExact(depth == 0 ? "" : path.Prefix(depth).Text);
            }
            session.DeleteAtOrBelow(path.Text);
            if (value is not null)
            {
                leaves.Clear();
                value.CollectLeaves(path.Text, leaves);
                session.Insert(leaves);
            }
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
