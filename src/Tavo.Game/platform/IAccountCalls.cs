using System.Globalization;

namespace Tavo.Game.Platform;

/// <summary>
/// The calls that carry the player's results to the online services: the account update, its
/// transaction line, the asset update and the leaderboard posts. Each is fire-and-forget; the
/// implementation reads the current counters from the account controller when it builds the payload.
/// </summary>
public interface IAccountCalls
{
    /// <summary>The full account update with no transaction line of its own.</summary>
    void UpdateDatabase();

    /// <summary>
    /// The account update with the caller's transaction line (key and text); both null when the
    /// caller has none, so the update carries the pending reward line or the day's token line.
    /// </summary>
    void FinalizeUpdateData(string? childDate, string? info);

    void UpdateChars();
    void UploadHighScore(int highScore);
    void UploadTodaysGems(int todaysGems);
    void UploadCashOut(float cashout);
}

/// <summary>
/// Used until a backend is wired in: the calls have nowhere to go, so they are only logged
/// by the controllers that make them.
/// </summary>
public sealed class NoAccountCalls : IAccountCalls
{
    public void UpdateDatabase() { }
    public void FinalizeUpdateData(string? childDate, string? info) { }
    public void UpdateChars() { }
    public void UploadHighScore(int highScore) { }
    public void UploadTodaysGems(int todaysGems) { }
    public void UploadCashOut(float cashout) { }
}

/// <summary>
/// Keeps every call made, in order, as one line each (headless runs, tests, and the desktop until the
/// account service is wired in): what would have been sent, readable afterwards.
/// </summary>
public sealed class RecordingAccountCalls : IAccountCalls
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> Calls => calls;

    public void UpdateDatabase() => calls.Add("updateDatabase");

    public void FinalizeUpdateData(string? childDate, string? info) =>
        calls.Add("finalizeUpdateData " + (childDate ?? "-") + " | " + (info ?? "-"));

    public void UpdateChars() => calls.Add("updateChars");
    public void UploadHighScore(int highScore) => calls.Add("uploadHighScore " + highScore.ToString(CultureInfo.InvariantCulture));
    public void UploadTodaysGems(int todaysGems) => calls.Add("uploadTodaysGems " + todaysGems.ToString(CultureInfo.InvariantCulture));
    public void UploadCashOut(float cashout) => calls.Add("uploadCashOut " + cashout.ToString(CultureInfo.InvariantCulture));
}
