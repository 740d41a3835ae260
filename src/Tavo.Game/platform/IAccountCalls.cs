namespace Tavo.Game.Platform;

/// <summary>
/// The calls that carry the player's results to the online services: the account update,
/// the asset update and the two leaderboard posts. Each is fire-and-forget.
/// </summary>
public interface IAccountCalls
{
    void UpdateDatabase();
    void UpdateChars();
    void UploadHighScore(int highScore);
    void UploadTodaysGems(int todaysGems);
}

/// <summary>
/// Used until a backend is wired in: the calls have nowhere to go, so they are only logged
/// by the controllers that make them.
/// </summary>
public sealed class NoAccountCalls : IAccountCalls
{
    public void UpdateDatabase() { }
    public void UpdateChars() { }
    public void UploadHighScore(int highScore) { }
    public void UploadTodaysGems(int todaysGems) { }
}

/// <summary>Keeps every call made, in order (headless runs and tests).</summary>
public sealed class RecordingAccountCalls : IAccountCalls
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> Calls => calls;

    public void UpdateDatabase() => calls.Add("updateDatabase");
    public void UpdateChars() => calls.Add("updateChars");
    public void UploadHighScore(int highScore) => calls.Add("uploadHighScore " + highScore);
    public void UploadTodaysGems(int todaysGems) => calls.Add("uploadTodaysGems " + todaysGems);
}
