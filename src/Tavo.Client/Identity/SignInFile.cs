using System.Text.Json;

namespace Tavo.Client.Identity;

/// <summary>The stored sign-in: the refresh token and the account, restored at the next start.</summary>
public sealed record StoredSignIn(string RefreshToken, TavoUser User);

/// <summary>A file in the user's data folder readable only by the user (mode 600 on Unix).</summary>
public sealed class SignInFile(string path)
{
    public string Path { get; } = path;

    public static string DefaultPath() => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavo", "signin.json");

    public StoredSignIn? Load()
    {
        try
        {
            return File.Exists(Path) ? JsonSerializer.Deserialize<StoredSignIn>(File.ReadAllText(Path), ClientJson.Options) : null;
        }
        catch (JsonException)
        {
            // A damaged file is a signed-out player, not a crash.
            return null;
        }
    }

    public void Save(StoredSignIn signIn)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        var temporary = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, signIn, ClientJson.Options);
        }
        if (!OperatingSystem.IsWindows())
        {
            // An older temporary file keeps its old mode through FileMode.Create.
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temporary, Path, overwrite: true);
    }

    public void Delete()
    {
        if (File.Exists(Path))
        {
            File.Delete(Path);
        }
    }
}
