/*
 * Launches the desktop program as a child process and returns its exit code and both output
 * streams. Home, settings and data are all pointed into a temporary folder that lasts as long as
 * the object, so several runs on one instance share preferences and files. Call WritePrefs or fill
 * Environment before RunAsync, because the child is given them when it starts.
 */
using System.Diagnostics;

namespace Tavo.Desktop.Tests;

/// <summary>Runs the real desktop executable (built beside the tests) in a private home folder.</summary>
public sealed class DesktopProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public DesktopProcess()
    {
        Home = Directory.CreateTempSubdirectory("tavo-desktop-").FullName;
    }

    public string Home { get; }

    public string ConfigHome => Path.Combine(Home, "config");

    public string PrefsFile => Path.Combine(ConfigHome, "tavo", "prefs.json");

    /// <summary>
    /// Applied after the defaults in RunAsync, so a test can override any of them, HOME included.
    /// </summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>
    /// Null when a display is set, otherwise the reason that the display attributes use to skip a
    /// test. The full System.Environment name is needed because the property above hides it.
    /// </summary>
    public static string? DisplayMissing =>
        string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no X display: ./test.sh starts Xvfb and exports DISPLAY for this test"
            : null;

    public void WritePrefs(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        File.WriteAllText(PrefsFile, json);
    }

    public string PathIn(string file) => Path.Combine(Home, file);

    public async Task<(int ExitCode, string Output, string Errors)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavo.Desktop.dll"));
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        start.Environment["TAVO_Log__Console"] = "false";
        // TryAdd keeps a driver already chosen in the surrounding environment.
        start.Environment.TryAdd("ALSOFT_DRIVERS", "null");
        foreach (var (key, value) in Environment) start.Environment[key] = value;

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe would block on
        // writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree stops the program's own children as well, which could
            // otherwise outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tavo {string.Join(' ', args)} did not finish in {Timeout.TotalSeconds} s");
        }
        return (process.ExitCode, await output, await errors);
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind, so cleanup does
        // not hide the test's own result.
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}
