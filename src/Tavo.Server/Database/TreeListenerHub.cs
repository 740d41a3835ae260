using System.Text;
using System.Threading.Channels;

namespace Tavo.Server.Database;

/// <summary>What one reader may see of a value: all of it, or a filtered copy.</summary>
public sealed class TreeView
{
    private readonly Func<TreeNode?, TreeNode?> apply;

    private TreeView(string key, Func<TreeNode?, TreeNode?> apply)
    {
        Key = key;
        this.apply = apply;
    }

    /// <summary>Readers with the same key see the same thing, so their listeners can share one read.</summary>
    public string Key { get; }

    public static TreeView Full { get; } = new("full", v => v);

    /// <summary>Only the listed children of the value.</summary>
    public static TreeView OnlyChildren(string key, IReadOnlySet<string> allowed) =>
        new(key, v => v?.Children is { } children ? TreeNode.Branch(children.Where(c => allowed.Contains(c.Key))) : null);

    public TreeNode? Apply(TreeNode? value) => apply(value);
}

/// <summary>
/// Value-changed listeners. Listeners of one path and view form a group; a change marks every group whose
/// path lies above or below a changed path, and one pump per group reads the value once and offers it to all
/// its listeners. A listener keeps only the newest undelivered value and never gets a value equal to the one
/// it last got, so a reconnecting listener that names its last value hears nothing until the value differs.
/// </summary>
public sealed class TreeListenerHub(Func<string, TreePath, CancellationToken, Task<TreeNode?>> reader, ILogger log) : IDisposable
{
    private readonly Func<string, TreePath, CancellationToken, Task<TreeNode?>> read = reader;
    private readonly ILogger logger = log;
    private readonly object gate = new();
    private readonly Dictionary<string, TrieNode> roots = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private Timer? keepAlive;

    /// <summary>Starts marking a keep-alive due on every listener at this interval (one timer for all of them).</summary>
    public void StartKeepAlive(TimeSpan interval) => keepAlive ??= new Timer(_ => KeepAliveAll(), null, interval, interval);

    private void KeepAliveAll()
    {
        List<TreeSubscription> all = [];
        lock (gate)
        {
            foreach (var root in roots.Values)
            {
                Collect(root, all);
            }
        }
        ForEach(all, subscription => subscription.KeepAlive());
    }

    private const int ParallelChunk = 512;

    /// <summary>
    /// Runs the action for every listener; for thousands of them from several threads, so the last is not kept
    /// waiting behind all the others (waking a listener sends its event on the waking thread).
    /// </summary>
    internal static void ForEach(IReadOnlyList<TreeSubscription> targets, Action<TreeSubscription> action)
    {
        if (targets.Count < ParallelChunk)
        {
            foreach (var target in targets)
            {
                action(target);
            }
            return;
        }
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, targets.Count, ParallelChunk), range =>
        {
            for (var i = range.Item1; i < range.Item2; i++)
            {
                action(targets[i]);
            }
        });
    }

    private static void Collect(TrieNode node, List<TreeSubscription> into)
    {
        foreach (var group in node.Groups.Values)
        {
            group.CopyTo(into);
        }
        foreach (var child in node.Children.Values)
        {
            Collect(child, into);
        }
    }

    public TreeSubscription Subscribe(string instance, TreePath path, TreeView view, string? lastETag)
    {
        Group group;
        TreeSubscription subscription;
        lock (gate)
        {
            if (!roots.TryGetValue(instance, out var node))
            {
                node = new TrieNode(null, "");
                roots[instance] = node;
            }
            foreach (var key in path.Segments)
            {
                if (!node.Children.TryGetValue(key, out var next))
                {
                    next = new TrieNode(node, key);
                    node.Children[key] = next;
                }
                node = next;
            }
            if (!node.Groups.TryGetValue(view.Key, out group!))
            {
                group = new Group(this, instance, path, view, node);
                node.Groups[view.Key] = group;
            }
            subscription = new TreeSubscription(group, lastETag);
            group.Add(subscription);
        }
        group.MarkDirty();
        return subscription;
    }

    internal void Remove(TreeSubscription subscription, Group group)
    {
        lock (gate)
        {
            if (!group.Remove(subscription) || group.Count > 0)
            {
                return;
            }
            var node = group.Node;
            node.Groups.Remove(group.View.Key);
            while (node.Parent is not null && node.Groups.Count == 0 && node.Children.Count == 0)
            {
                node.Parent.Children.Remove(node.Key);
                node = node.Parent;
            }
        }
    }

    /// <summary>Marks the groups that a commit touching <paramref name="paths"/> may have changed.</summary>
    public void OnChanged(string instance, IReadOnlyList<TreePath> paths)
    {
        var touched = new HashSet<Group>();
        lock (gate)
        {
            if (!roots.TryGetValue(instance, out var root))
            {
                return;
            }
            foreach (var path in paths)
            {
                var node = root;
                touched.UnionWith(node.Groups.Values);
                foreach (var key in path.Segments)
                {
                    if (!node.Children.TryGetValue(key, out node!))
                    {
                        break;
                    }
                    touched.UnionWith(node.Groups.Values);
                }
                if (node is not null)
                {
                    CollectBelow(node, touched);
                }
            }
        }
        foreach (var group in touched)
        {
            group.MarkDirty();
        }
    }

    private static void CollectBelow(TrieNode node, HashSet<Group> into)
    {
        foreach (var child in node.Children.Values)
        {
            into.UnionWith(child.Groups.Values);
            CollectBelow(child, into);
        }
    }

    public void Dispose()
    {
        keepAlive?.Dispose();
        stopping.Cancel();
        stopping.Dispose();
    }

    internal sealed class TrieNode(TrieNode? parent, string key)
    {
        public TrieNode? Parent { get; } = parent;

        public string Key { get; } = key;

        public Dictionary<string, TrieNode> Children { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Group> Groups { get; } = new(StringComparer.Ordinal);
    }

    internal sealed class Group
    {
        private readonly TreeListenerHub hub;
        private readonly string instance;
        private readonly TreePath path;
        private readonly HashSet<TreeSubscription> subscriptions = [];
        private int dirty;
        private int running;

        public Group(TreeListenerHub hub, string instance, TreePath path, TreeView view, TrieNode node)
        {
            this.hub = hub;
            this.instance = instance;
            this.path = path;
            View = view;
            Node = node;
        }

        public TreeView View { get; }

        public TrieNode Node { get; }

        public int Count => subscriptions.Count;

        public void Add(TreeSubscription subscription) => subscriptions.Add(subscription);

        public void CopyTo(List<TreeSubscription> into) => into.AddRange(subscriptions);

        public bool Remove(TreeSubscription subscription) => subscriptions.Remove(subscription);

        public void Unsubscribe(TreeSubscription subscription) => hub.Remove(subscription, this);

        public void MarkDirty()
        {
            Volatile.Write(ref dirty, 1);
            if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
            {
                _ = Task.Run(PumpAsync);
            }
        }

        private async Task PumpAsync()
        {
            while (true)
            {
                while (Interlocked.Exchange(ref dirty, 0) == 1)
                {
                    try
                    {
                        var value = View.Apply(await hub.read(instance, path, hub.stopping.Token));
                        var json = TreeNode.ToJsonBytes(value);
                        var etag = TreeNode.ETagOf(json);
                        var message = Encoding.UTF8.GetBytes($"id: {etag.Trim('"')}\nevent: value\ndata: ").Concat(json).Concat("\n\n"u8.ToArray()).ToArray();
                        TreeSubscription[] targets;
                        lock (hub.gate)
                        {
                            targets = [.. subscriptions];
                        }
                        ForEach(targets, target => target.Offer(etag, message));
                    }
                    catch (OperationCanceledException) when (hub.stopping.IsCancellationRequested)
                    {
                        return;
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        hub.logger.LogWarning(e, "Reading {Path} for its listeners failed", path);
                    }
                }
                Volatile.Write(ref running, 0);
                if (Volatile.Read(ref dirty) == 0 || Interlocked.CompareExchange(ref running, 1, 0) != 0)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>
/// One listener: the newest undelivered event (each carries the whole value, so older ones are never needed)
/// and whether a keep-alive is due, with one signal for both.
/// </summary>
public sealed class TreeSubscription : IDisposable
{
    private readonly TreeListenerHub.Group group;
    // The waiting stream goes on on the thread that signals it: the event is sent from there at once, instead
    // of ten thousand listeners each waiting for a worker thread of its own first.
    private readonly Channel<bool> signal = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true, AllowSynchronousContinuations = true });
    private readonly object gate = new();
    private string? lastETag;
    private byte[]? pending;
    private int keepAliveDue;
    private int disposed;

    internal TreeSubscription(TreeListenerHub.Group group, string? lastETag)
    {
        this.group = group;
        this.lastETag = lastETag;
    }

    internal TreeListenerHub.Group Group => group;

    internal void Offer(string etag, byte[] message)
    {
        lock (gate)
        {
            if (etag == lastETag)
            {
                return;
            }
            lastETag = etag;
            pending = message;
        }
        signal.Writer.TryWrite(true);
    }

    internal void KeepAlive()
    {
        Volatile.Write(ref keepAliveDue, 1);
        signal.Writer.TryWrite(true);
    }

    /// <summary>Waits for something to send: the newest event, and whether a keep-alive comment is due.</summary>
    /// <returns>False once the subscription has ended.</returns>
    public async ValueTask<(bool Open, byte[]? Message, bool KeepAlive)> NextAsync(CancellationToken cancellationToken)
    {
        if (!await signal.Reader.WaitToReadAsync(cancellationToken))
        {
            return (false, null, false);
        }
        signal.Reader.TryRead(out _);
        byte[]? message;
        lock (gate)
        {
            message = pending;
            pending = null;
        }
        return (true, message, Interlocked.Exchange(ref keepAliveDue, 0) == 1);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            signal.Writer.TryComplete();
            group.Unsubscribe(this);
        }
    }
}
