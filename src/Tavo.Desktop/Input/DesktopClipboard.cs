/*
 * Gives the engine one clipboard, chosen once when the UI services are registered. Create tries
 * SDL first, then a command-line tool, then an in-memory clipboard, and each TryCreate returns
 * null to pass the choice on. The SDL class calls native functions through delegates and must give
 * back the memory that crosses the border. The command class starts a new process for each read or
 * write. In both, GetText returns null when there is no text to paste.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Desktop.Input;

/// <summary>
/// The desktop's clipboard through SDL (the library the window already runs on); where SDL cannot be reached,
/// through xclip or xsel when one is installed; else a clipboard of the game's own, so copy and paste still
/// work inside the game.
/// </summary>
public static class DesktopClipboard
{
    public static IClipboard Create(ILogSink log)
    {
        if (SdlClipboard.TryCreate() is { } sdl) return sdl;
        if (CommandClipboard.TryCreate() is { } command)
        {
            log.Write(LogLevel.Info, $"Clipboard: SDL is not reachable, using {command.Tool}");
            return command;
        }
        log.Write(LogLevel.Info, "Clipboard: no system clipboard reachable; copy and paste stay inside the game");
        return new MemoryClipboard();
    }
}

/// <summary>SDL's clipboard, called through the SDL library MonoGame loaded (same process, main thread).</summary>
public sealed class SdlClipboard : IClipboard
{
    /// <summary>
    /// Tried in order. A name that loads but lacks one of the three exports is passed over and the
    /// search goes on.
    /// </summary>
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib"];

    /// <summary>
    /// These delegates wrap raw addresses inside the SDL library. Its handle is never freed here,
    /// so the addresses stay valid as long as the delegates are used.
    /// </summary>
    private readonly GetTextFn getText;
    private readonly SetTextFn setText;
    private readonly FreeFn free;

    private SdlClipboard(IntPtr get, IntPtr set, IntPtr freeMemory)
    {
        getText = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
        setText = Marshal.GetDelegateForFunctionPointer<SetTextFn>(set);
        free = Marshal.GetDelegateForFunctionPointer<FreeFn>(freeMemory);
    }

    /// <summary>
    /// The calling convention must match SDL's C functions, or the stack could be corrupted on
    /// 32-bit Windows.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetTextFn(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr memory);

    public static SdlClipboard? TryCreate()
    {
        foreach (string name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get)
                && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)
                && NativeLibrary.TryGetExport(library, "SDL_free", out var freeMemory))
                return new SdlClipboard(get, set, freeMemory);
        }
        return null;
    }

    public string? GetText()
    {
        IntPtr text = getText();
        if (text == IntPtr.Zero) return null;
        try
        {
            string? value = Marshal.PtrToStringUTF8(text);
            return string.IsNullOrEmpty(value) ? null : value;
        }
        finally
        {
            // SDL allocated this buffer, so SDL_free must release it and not a .NET call; the
            // finally covers a failing conversion too.
            free(text);
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // This copy is in unmanaged memory the garbage collector does not track, so it is released
        // below whether or not SDL accepts the text.
        IntPtr utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            if (setText(utf8) != 0) throw new InvalidOperationException("SDL could not set the clipboard");
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }
}

/// <summary>The X clipboard through xclip or xsel, for machines where SDL's is out of reach.</summary>
public sealed class CommandClipboard : IClipboard
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly string[] readArgs;
    private readonly string[] writeArgs;

    private CommandClipboard(string tool, string[] readArgs, string[] writeArgs)
    {
        Tool = tool;
        this.readArgs = readArgs;
        this.writeArgs = writeArgs;
    }

    public string Tool { get; }

    public static CommandClipboard? TryCreate()
    {
        // Both tools are X clients and need a display to connect to.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (OnPath("xclip")) return new CommandClipboard("xclip", ["-selection", "clipboard", "-o"], ["-selection", "clipboard", "-i"]);
        if (OnPath("xsel")) return new CommandClipboard("xsel", ["--clipboard", "--output"], ["--clipboard", "--input"]);
        return null;
    }

    public string? GetText()
    {
        using var process = Start(readArgs, redirectInput: false);
        // Reading starts before the wait: a child that fills the pipe would otherwise block on
        // writing and never exit, and long text would run into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Timeout)) { process.Kill(); return null; }
        return process.ExitCode == 0 && output.Result.Length > 0 ? output.Result : null;
    }

    public void SetText(string text)
    {
        using var process = Start(writeArgs, redirectInput: true);
        process.StandardInput.Write(text);
        // Closing the pipe signals end of input; until then the tool keeps waiting for more text.
        process.StandardInput.Close();
        // xclip stays behind to serve the selection; only wait for it to take the text.
        process.WaitForExit(Timeout);
    }

    private Process Start(string[] args, bool redirectInput)
    {
        var start = new ProcessStartInfo(Tool)
        {
            RedirectStandardOutput = !redirectInput,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // ArgumentList passes each argument as it is, with no quoting needed.
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"{Tool} could not be started");
    }

    /// <summary>
    /// Looks for the exact file name in each PATH directory, skipping empty entries; an unset PATH
    /// finds nothing.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
