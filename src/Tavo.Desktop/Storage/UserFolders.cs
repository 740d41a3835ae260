namespace Tavo.Desktop.Storage;

/// <summary>
/// Where Tavo keeps its files on this user's machine, following the XDG base-directory rules:
/// preferences under the config home, the debug log and the embedded backend's data under the data home.
/// </summary>
public sealed record UserFolders(string ConfigDirectory, string DataDirectory)
{
    private const string AppFolder = "tavo";

    public string PreferencesFile => Path.Combine(ConfigDirectory, "prefs.json");
    public string LogFile => Path.Combine(DataDirectory, "debug.log");

    public static UserFolders FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    public static UserFolders FromEnvironment(Func<string, string?> getVariable)
    {
        string home = getVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new UserFolders(
            Path.Combine(BaseFolder(getVariable("XDG_CONFIG_HOME"), home, ".config"), AppFolder),
            Path.Combine(BaseFolder(getVariable("XDG_DATA_HOME"), home, Path.Combine(".local", "share")), AppFolder));
    }

    // The XDG rules say a relative path in these variables is invalid and must be ignored.
    private static string BaseFolder(string? variable, string home, string fallbackUnderHome) =>
        !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable) ? variable : Path.Combine(home, fallbackUnderHome);
}
