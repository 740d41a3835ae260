using System.Globalization;
using Tavo.Engine;

namespace Tavo.Desktop.Diagnostics;

/// <summary>
/// The debug log file in the user's data folder. Lines are appended with a timestamp and flushed at once
/// so a crash loses nothing; the previous session's log is kept as debug.log.1 once it grows large.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const long RotateAtBytes = 4 * 1024 * 1024;

    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(path) && new FileInfo(path).Length > RotateAtBytes) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No log file is no reason not to play; the console still gets every line.
            Console.Error.WriteLine($"[warn] cannot open the debug log {path}: {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(LogLevel level, string line)
    {
        if (writer is null) return;
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (gate)
        {
            writer.WriteLine($"{stamp} [{level.ToString().ToLowerInvariant()}] {line}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
        }
    }
}
