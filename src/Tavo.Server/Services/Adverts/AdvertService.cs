/*
 * Tracks each advert from load to reward as one row in advert_impressions, whose state moves from
 * loaded to shown to rewarded, with closed as an optional step before the reward. LoadAsync
 * creates the row; the other calls read it through FindAsync and let Check refuse unknown ids and
 * other users' adverts before they act. State changes are UPDATEs that name the expected old
 * state, so a request that lost a race changes no row. Stored times are Unix milliseconds from the
 * injected clock.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Tavo.Server.Services.Adverts;

public sealed record LoadedAdvert(string AdId, string UnitId, Creative Creative);

public sealed record Impression(string AdId, double DurationSeconds, DateTimeOffset ShownAt);

public sealed record Reward(string AdId, string Label, int Amount);

public enum AdvertOutcome
{
    Ok,
    NotFound,
    Forbidden,
    Expired,
    AlreadyShown,
    NotShown,
    NotWatched,
    AlreadyRewarded,
}

/// <summary>
/// Loads, impressions and rewards. The reward is confirmed only when the server's own clock says the creative
/// has been on screen for its full length, between the show and the close.
/// </summary>
public sealed partial class AdvertService(ServiceDatabase database, IOptions<AdvertsOptions> options, TimeProvider time)
{
    /// <summary>
    /// These texts are stored in the state column, so changing one would leave existing rows in a
    /// state the code no longer recognises.
    /// </summary>
    private const string Loaded = "loaded";
    private const string Shown = "shown";
    private const string Closed = "closed";
    private const string Rewarded = "rewarded";

    [GeneratedRegex("^[0-9a-fA-F]{16}$")]
    private static partial Regex UnitPattern();

    /// <summary>
    /// The fallback is all or nothing: one configured creative is enough to stop the house adverts.
    /// </summary>
    public IReadOnlyList<Creative> Creatives => options.Value.Creatives.Count > 0 ? options.Value.Creatives : Creative.House;

    /// <summary>
    /// A configured list replaces the pattern entirely: a well-formed id outside it is refused, and
    /// a listed id need not be hexadecimal. Case is ignored either way.
    /// </summary>
    public bool IsUnit(string unitId) =>
        options.Value.Units.Length > 0 ? options.Value.Units.Contains(unitId, StringComparer.OrdinalIgnoreCase) : UnitPattern().IsMatch(unitId);

    /// <summary>An advert for the unit, or null when there is no fill this time.</summary>
    public async Task<LoadedAdvert?> LoadAsync(string uid, string unitId)
    {
        var creatives = Creatives;
        // NextDouble lies in [0, 1), so a FillRate of 1 lets every draw through and 0 lets none;
        // at 0.9 a draw of 0.93 gives no advert.
        if (creatives.Count == 0 || Random.Shared.NextDouble() >= options.Value.FillRate)
        {
            return null;
        }
        var creative = creatives[Random.Shared.Next(creatives.Count)];
        // 16 random bytes become 22 URL-safe characters, which fit the {adId} route segment
        // without escaping.
        var adId = Identity.ServerDataFolder.RandomToken(16);
        // The duration is copied into the row in milliseconds (15 s becomes 15000), so a later
        // change to the creative does not alter how long this advert must be watched.
        await database.ExecuteAsync("""
            INSERT INTO advert_impressions(id, uid, unit_id, creative_id, state, loaded_at, duration_ms) VALUES($id,$u,$unit,$c,$s,$t,$d)
            """, ("$id", adId), ("$u", uid), ("$unit", unitId), ("$c", creative.Id), ("$s", Loaded), ("$t", Now()),
            ("$d", (long)(creative.DurationSeconds * 1000)));
        return new LoadedAdvert(adId, unitId, creative);
    }

    public async Task<(AdvertOutcome, Impression?)> ShowAsync(string uid, string adId)
    {
        var row = await FindAsync(adId);
        var check = Check(row, uid);
        if (check != AdvertOutcome.Ok)
        {
            return (check, null);
        }
        if (row!.State != Loaded)
        {
            return (AdvertOutcome.AlreadyShown, null);
        }
        // With the default 60 minutes the limit is 3,600,000 ms, and an advert exactly that old
        // may still be shown.
        if (Now() - row.LoadedAt > TimeSpan.FromMinutes(options.Value.LoadLifetimeMinutes).TotalMilliseconds)
        {
            return (AdvertOutcome.Expired, null);
        }
        var now = Now();
        // The state condition repeats the check above inside the database: if another request
        // showed the advert since the row was read, nothing changes and shown_at keeps its first
        // value.
        var changed = await database.ExecuteAsync("UPDATE advert_impressions SET state=$s, shown_at=$t WHERE id=$id AND state=$from",
            ("$s", Shown), ("$t", now), ("$id", adId), ("$from", Loaded));
        return changed == 0
            ? (AdvertOutcome.AlreadyShown, null)
            : (AdvertOutcome.Ok, new Impression(adId, row.DurationMs / 1000.0, DateTimeOffset.FromUnixTimeMilliseconds(now)));
    }

    /// <summary>The player closed the advert; a reward asked for later counts only the time until now.</summary>
    public async Task<AdvertOutcome> CloseAsync(string uid, string adId)
    {
        var row = await FindAsync(adId);
        var check = Check(row, uid);
        if (check != AdvertOutcome.Ok)
        {
            return check;
        }
        // Only a shown row changes. Closing an advert that is loaded, closed or rewarded does
        // nothing and still returns Ok, so a repeated close keeps the first closed_at.
        await database.ExecuteAsync("UPDATE advert_impressions SET state=$s, closed_at=$t WHERE id=$id AND state=$from",
            ("$s", Closed), ("$t", Now()), ("$id", adId), ("$from", Shown));
        return AdvertOutcome.Ok;
    }

    public async Task<(AdvertOutcome, Reward?, double RemainingSeconds)> RewardAsync(string uid, string adId)
    {
        var row = await FindAsync(adId);
        var check = Check(row, uid);
        if (check != AdvertOutcome.Ok)
        {
            return (check, null, 0);
        }
        // The states that pass this switch, shown and closed, are reached only through ShowAsync,
        // which sets shown_at; the ShownAt!.Value below relies on that.
        switch (row!.State)
        {
            case Rewarded:
                return (AdvertOutcome.AlreadyRewarded, null, 0);
            case Loaded:
                return (AdvertOutcome.NotShown, null, row.DurationMs / 1000.0);
        }
        // Time counts up to the close, or up to now while the advert is open. For a 15 s advert
        // shown at 1,000 and closed at 10,000, watched is 9,000 ms and the refusal reports (15,000
        // - 9,000) / 1000 = 6 seconds.
        var end = row.ClosedAt ?? Now();
        var watched = end - row.ShownAt!.Value;
        if (watched < row.DurationMs)
        {
            return (AdvertOutcome.NotWatched, null, (row.DurationMs - watched) / 1000.0);
        }
        // Of two concurrent claims that read the same state, only one changes the row, so a single
        // reward is granted.
        var changed = await database.ExecuteAsync("UPDATE advert_impressions SET state=$s, rewarded_at=$t WHERE id=$id AND state=$from",
            ("$s", Rewarded), ("$t", Now()), ("$id", adId), ("$from", row.State));
        return changed == 0 ? (AdvertOutcome.AlreadyRewarded, null, 0) : (AdvertOutcome.Ok, new Reward(adId, "reward", 1), 0);
    }

    /// <summary>
    /// Writes nothing: it only confirms that the advert exists and belongs to the caller, whatever
    /// its state.
    /// </summary>
    public async Task<AdvertOutcome> ClickAsync(string uid, string adId) => Check(await FindAsync(adId), uid);

    private static AdvertOutcome Check(Row? row, string uid) =>
        row is null ? AdvertOutcome.NotFound : row.UserId != uid ? AdvertOutcome.Forbidden : AdvertOutcome.Ok;

    private sealed record Row(string UserId, string State, long LoadedAt, long? ShownAt, long? ClosedAt, long DurationMs);

    /// <summary>
    /// Columns are read by position, so the order in the SELECT must match the reader calls below.
    /// Null in shown_at or closed_at means that step has not happened.
    /// </summary>
    private async Task<Row?> FindAsync(string adId)
    {
        await using var connection = database.Open();
        await using var command = ServiceDatabase.Command(connection,
            "SELECT uid, state, loaded_at, shown_at, closed_at, duration_ms FROM advert_impressions WHERE id=$id", ("$id", adId));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new Row(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetInt64(5))
            : null;
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
