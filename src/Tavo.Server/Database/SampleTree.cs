/*
 * Builds the starting content of a new database as two top-level entries, "info" and then
 * "tournaments", each a key with its JSON object. Everything is made in memory from the time
 * passed in, and storing it is left to the caller. The sequence is lazy, so the nodes are created
 * during enumeration, and enumerating again builds new ones.
 */
using System.Text.Json.Nodes;

namespace Tavo.Server.Database;

/// <summary>
/// What a new embedded or development database starts with: remote settings that switch every feature on,
/// and one open tournament of each type. Nothing else: players, boards and standings come from play.
/// </summary>
public static class SampleTree
{
    private const int TournamentDays = 7;
    private const int EndHour = 23;

    public static IEnumerable<KeyValuePair<string, JsonNode>> Create(DateTimeOffset now)
    {
        // Only the day of the month and EndHour reach the records: a start on 28 January ends on 4
        // February and stores day 4.
        var end = now.AddDays(TournamentDays);
        // "day" and "month" are the calendar date of the passed time in its own offset, so the
        // caller's choice of time zone decides them. The leaderboard switches are the text "true",
        // not JSON booleans.
        yield return new("info", new JsonObject
        {
            ["version"] = 10,
            ["paydate"] = 15,
            ["day"] = now.Day,
            ["month"] = now.Month,
            ["invite_reward"] = 50,
            ["gold"] = 50.0,
            ["silver"] = 30.0,
            ["bronze"] = 20.0,
            ["extra1"] = 10.0,
            ["extra2"] = 5.0,
            ["win_gold"] = 1,
            ["win_silver"] = 2,
            ["win_bronze"] = 3,
            ["win_extra1"] = 5,
            ["win_extra2"] = 10,
            ["minimum"] = 100,
            ["gem_leaderboard"] = "true",
            ["cash_leaderboard"] = "true",
        });
        // Holds the fields that the four types share and captures the common end date; fields that
        // belong to one type are added to the returned object afterwards.
        JsonObject Tournament(string id, string name, string type, string info, string goal, int fee, double prize) => new()
        {
            ["name"] = name,
            ["id"] = id,
            ["type"] = type,
            ["info"] = info,
            ["goal"] = goal,
            ["valid"] = "true",
            ["fee"] = fee,
            ["prize"] = prize,
            ["day"] = end.Day,
            ["hour"] = EndHour,
        };
        var top = Tournament("t1_top", "Top Climber", "top", "The best 50 scores share the prize", "Reach the highest score you can", 20, 100.0);
        top["max"] = 50;
        var bid = Tournament("t2_bid", "Lucky Draw", "bid", "Bid gems for a chance to win", "The more you bid, the better your chance", 10, 200.0);
        bid["winner1"] = "";
        bid["winner2"] = "";
        bid["winner3"] = "";
        var target = Tournament("t3_target", "Sharp Shooter", "target", "Hit the target amount in three tries", "Collect the target amount", 15, 150.0);
        target["amount"] = 30;
        target["shots"] = 3;
        target["decoys"] = 2;
        target["speed"] = 1.5;
        var time = Tournament("t4_time", "Against the Clock", "time", "Beat the clock in three tries", "Finish before the time runs out", 15, 150.0);
        time["time"] = 60;
        time["shots"] = 3;
        time["decoys"] = 2;
        // Each key repeats the "id" inside its record, so change the two together.
        yield return new("tournaments", new JsonObject
        {
            ["t1_top"] = top,
            ["t2_bid"] = bid,
            ["t3_target"] = target,
            ["t4_time"] = time,
        });
    }
}
