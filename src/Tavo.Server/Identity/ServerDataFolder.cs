using System.Security.Cryptography;

namespace Tavo.Server.Identity;

/// <summary>
/// The folder the backend keeps its files in (the same "Database:DataFolder" the database reads), and the
/// owner-only secret files that the embedded default generates there on first start.
/// </summary>
public sealed class ServerDataFolder
{
    public ServerDataFolder(IConfiguration configuration)
    {
        var configured = configuration["Database:DataFolder"];
        Path = string.IsNullOrWhiteSpace(configured)
            ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavo", "server")
            : System.IO.Path.GetFullPath(configured);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Reads a secret file, creating it with <paramref name="create"/> when absent. Two starts racing agree on one value.</summary>
    public string ReadOrCreateSecret(string name, Func<string> create)
    {
        var path = File(name);
        if (System.IO.File.Exists(path))
        {
            return System.IO.File.ReadAllText(path).Trim();
        }
        var value = create();
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(value);
        }
        catch (IOException) when (System.IO.File.Exists(path))
        {
            // Another instance created it first: use theirs.
            return System.IO.File.ReadAllText(path).Trim();
        }
        return value;
    }

    /// <summary>A random URL-safe text of <paramref name="bytes"/> random bytes.</summary>
    public static string RandomToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    public static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Sha256Base64Url(string text) => Base64Url(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
