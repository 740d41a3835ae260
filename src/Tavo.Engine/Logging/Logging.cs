/*
 * Turns the game's log calls into levelled lines and delivers them to sinks. SinkLog gives each
 * ILog method a fixed LogLevel and calls Write on the one sink it holds, which may store the line,
 * print it, drop it or, as CompositeLogSink does, pass it on to several others. Levels are
 * filtered in ConsoleLogSink alone, so a memory sink beside it still receives the lines the
 * console skips.
 */
namespace Tavo.Engine;

/// <summary>
/// Members must stay in rising severity, because ConsoleLogSink compares them with &lt; and &gt;=.
/// </summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines end up (a file, the console, a test's memory).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The logging surface the game writes its debug lines through.</summary>
public interface ILog
{
    void Log(string message);

    void Warn(string message);

    void Error(string message, Exception? exception = null);
}

/// <summary>Keeps every line, for tests and diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = [];
    /// <summary>
    /// Runs parallel to lines: entry i here is the level of line i. Both lists change together
    /// under gate, which keeps their lengths equal.
    /// </summary>
    private readonly List<LogLevel> levels = [];
    private readonly Lock gate = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can walk the result while other threads keep
                // writing; later lines don't appear in it.
                return lines.ToArray();
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get
        {
            lock (gate)
            {
                var result = new (LogLevel, string)[lines.Count];
                for (int i = 0; i < lines.Count; i++)
                {
                    result[i] = (levels[i], lines[i]);
                }

                return result;
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            lines.Add(line);
            levels.Add(level);
        }
    }

    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var line in lines)
            {
                if (line.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
            levels.Clear();
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Debug) => this.minimum = minimum;

    public void Write(LogLevel level, string line)
    {
        // With a minimum of Warning, Debug and Info lines are dropped here.
        if (level < minimum)
        {
            return;
        }

        // Warnings and errors go to standard error, so they stay visible when standard output is
        // redirected.
        var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine($"[{LevelName(level)}] {line}");
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>Writes to several sinks at once (the debug file and the console).</summary>
public sealed class CompositeLogSink : ILogSink
{
    private readonly ILogSink[] sinks;

    public CompositeLogSink(params ILogSink[] sinks) => this.sinks = sinks;

    public void Write(LogLevel level, string line)
    {
        foreach (var sink in sinks)
        {
            sink.Write(level, line);
        }
    }
}

internal sealed class NullLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
    }
}

internal sealed class SinkLog : ILog
{
    private readonly ILogSink sink;

    public SinkLog(ILogSink sink) => this.sink = sink;

    public void Log(string message) => sink.Write(LogLevel.Info, message);

    public void Warn(string message) => sink.Write(LogLevel.Warning, message);

    /// <summary>
    /// The exception's full text, normally with its type and stack trace, follows the message after
    /// a colon.
    /// </summary>
    public void Error(string message, Exception? exception = null) =>
        sink.Write(LogLevel.Error, exception is null ? message : $"{message}: {exception}");
}
