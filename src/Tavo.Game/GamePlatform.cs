using Tavo.Game.Platform;

namespace Tavo.Game;

/// <summary>What the host gives the game: its preference store, the outside world and the settings.</summary>
public sealed class GamePlatform
{
    public required IPreferences Preferences { get; init; }

    /// <summary>Asks the operating system to open an outside page.</summary>
    public Action<string> OpenUrl { get; init; } = _ => { };

    /// <summary>Ends the program.</summary>
    public Action Quit { get; init; } = () => { };

    public IConnectivity Connectivity { get; init; } = new OfflineConnectivity();

    public IAccountCalls Account { get; init; } = new NoAccountCalls();

    public GameSettings Settings { get; init; } = new();

    /// <summary>
    /// A player name to sign in as at start, for development until the identity service is wired in;
    /// empty for none.
    /// </summary>
    public string DevelopmentSignIn { get; init; } = "";
}
