namespace Tavo.Server.Database;

/// <summary>
/// Takes turns among compare-and-set writers racing on one node. Left alone, every loser of a race is refused
/// at the same moment, comes back at the same moment, and only one of them can win the next round: under heavy
/// contention the unlucky run out of tries, and most of the work is refusals. So once a race is lost on a node,
/// the loser holds the turn for it: other compare-and-set writes to that node wait in line (answered later,
/// never refused for waiting) until the holder's write commits or its turn lapses, and then go one at a time.
/// Writes without a tag, and writes to nodes nobody is racing on, never wait.
/// The next in line is released on the thread that committed, outside the lock, and its request goes on right
/// there: under contention every success waits for that hand-off, and a trip through the thread pool (waking
/// a sleeping worker) costs more than the little work the released request does before its next await.
/// </summary>
public sealed class ContentionQueue(TimeProvider time)
{
    /// <summary>How long a turn waits for its holder's write before passing to the next in line.</summary>
    public static readonly TimeSpan Turn = TimeSpan.FromMilliseconds(25);

    /// <summary>The longest a write waits in line before it goes ahead anyway.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly Dictionary<(string, TreePath), Line> lines = [];

    private sealed class Line
    {
        public readonly Queue<(string? Caller, TaskCompletionSource Released)> Waiting = new();
        public string? Holder;
        public long TurnEnds;
        public ITimer? Timer;
    }

    /// <summary>Waits while another writer holds the turn for the node; at once otherwise.</summary>
    public async Task EnterAsync(string instance, TreePath path, string? caller, CancellationToken cancellationToken)
    {
        TaskCompletionSource released;
        lock (gate)
        {
            if (!lines.TryGetValue((instance, path), out var line) || line.Holder == caller || time.GetTimestamp() >= line.TurnEnds)
            {
                return;
            }
            released = new TaskCompletionSource();
            line.Waiting.Enqueue((caller, released));
        }
        try
        {
            await released.Task.WaitAsync(LongestWait, time, cancellationToken);
        }
        catch (TimeoutException)
        {
            // Waited long enough: go ahead anyway.
        }
    }

    /// <summary>The caller just lost a race on the node: it holds the turn unless someone else does.</summary>
    public void Lost(string instance, TreePath path, string? caller)
    {
        lock (gate)
        {
            var key = (instance, path);
            if (!lines.TryGetValue(key, out var line))
            {
                line = new Line();
                lines[key] = line;
            }
            if (line.Holder is null || line.Holder == caller || time.GetTimestamp() >= line.TurnEnds)
            {
                Give(key, line, caller);
            }
        }
    }

    /// <summary>A commit changed these paths: each node it touched passes its turn to the next in line.</summary>
    public void OnChanged(string instance, IReadOnlyList<TreePath> paths)
    {
        List<TaskCompletionSource>? releasing = null;
        lock (gate)
        {
            if (lines.Count == 0)
            {
                return;
            }
            foreach (var (key, line) in lines.ToList())
            {
                if (key.Item1 == instance && paths.Any(p => p.Overlaps(key.Item2)) && PassOn(key, line) is { } next)
                {
                    (releasing ??= []).Add(next);
                }
            }
        }
        Release(releasing);
    }

    private static void Release(List<TaskCompletionSource>? releasing)
    {
        if (releasing is null)
        {
            return;
        }
        foreach (var next in releasing)
        {
            next.TrySetResult();
        }
    }

    private void Give((string, TreePath) key, Line line, string? caller)
    {
        line.Holder = caller;
        line.TurnEnds = time.GetTimestamp() + (long)(Turn.TotalSeconds * time.TimestampFrequency);
        line.Timer ??= time.CreateTimer(_ => Lapsed(key), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        line.Timer.Change(Turn, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Gives the turn to the next in line, whom the caller releases once it leaves the lock.</summary>
    private TaskCompletionSource? PassOn((string, TreePath) key, Line line)
    {
        if (line.Waiting.TryDequeue(out var next))
        {
            Give(key, line, next.Caller);
            return next.Released;
        }
        line.Timer?.Dispose();
        lines.Remove(key);
        return null;
    }

    private void Lapsed((string, TreePath) key)
    {
        TaskCompletionSource? next = null;
        lock (gate)
        {
            if (lines.TryGetValue(key, out var line) && time.GetTimestamp() >= line.TurnEnds)
            {
                next = PassOn(key, line);
            }
        }
        next?.TrySetResult();
    }
}
