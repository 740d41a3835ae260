/*
 * Decides which surveys a player is offered and turns a valid set of answers into credit on the
 * player's pendSurvey. Completions are rows in the SQL table survey_completions, while the pending
 * amount lives in the tree store, so no single transaction covers both. CompleteAsync therefore
 * validates first, then records the row, then credits the tree, and removes the row again if the
 * credit throws.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Tavo.Server.Database;

namespace Tavo.Server.Services.Surveys;

/// <summary>
/// Defined counts the completed surveys too: 2 with an empty list means that the player has done
/// both.
/// </summary>
public sealed record Offerwall(int Defined, IReadOnlyList<Survey> Surveys);

/// <summary>
/// PendSurvey is the total owed after the credit, not the amount just added.
/// </summary>
public sealed record Completion(string SurveyId, double Reward, double PendSurvey);

public enum SurveyOutcome
{
    Ok,
    NotFound,
    AlreadyCompleted,
    Invalid,
}

/// <summary>The offerwall and completions; a completion credits the profile's pendSurvey once per player and survey.</summary>
public sealed class SurveyService(ServiceDatabase database, ITreeStore tree, IOptions<SurveysOptions> options, TimeProvider time)
{
    /// <summary>The game keeps 5.0 in an empty pending amount (below its payout threshold): such a value is not money owed.</summary>
    private const double EmptyPendingAmount = 5.0;

    /// <summary>
    /// Configured surveys replace the house ones entirely; the two lists are never merged.
    /// </summary>
    public IReadOnlyList<Survey> Surveys => options.Value.Items.Count > 0 ? options.Value.Items : Survey.House;

    public async Task<Offerwall> OfferwallAsync(string uid)
    {
        var done = await CompletedAsync(uid);
        return new Offerwall(Surveys.Count, [.. Surveys.Where(s => !done.Contains(s.Id))]);
    }

    public async Task<(SurveyOutcome Outcome, string? Problem, Completion? Completion)> CompleteAsync(
        string uid, string surveyId, IReadOnlyDictionary<string, string> answers, CancellationToken cancel)
    {
        var survey = Surveys.FirstOrDefault(s => s.Id == surveyId);
        if (survey is null)
        {
            return (SurveyOutcome.NotFound, null, null);
        }
        // Answers are checked before anything is written, so a refused attempt leaves no row and
        // can be sent again.
        if (Problem(survey, answers) is { } problem)
        {
            return (SurveyOutcome.Invalid, problem, null);
        }
        // The insert doubles as the check for a repeat, which avoids a gap between looking and
        // writing. It relies on the table holding uid and survey_id unique: a second insert is
        // then ignored and reports 0 rows.
        var inserted = await database.ExecuteAsync(
            "INSERT OR IGNORE INTO survey_completions(uid, survey_id, answers, reward, completed_at) VALUES($u,$s,$a,$r,$t)",
            ("$u", uid), ("$s", surveyId), ("$a", JsonSerializer.Serialize(answers)), ("$r", survey.Reward), ("$t", time.GetUtcNow().ToUnixTimeMilliseconds()));
        if (inserted == 0)
        {
            return (SurveyOutcome.AlreadyCompleted, null, null);
        }
        // Cancellation of the credit also ends in the catch. The delete there is not given the
        // token, so a cancelled request does not cancel the cleanup too.
        try
        {
            // The sum is computed inside the transaction from the value it is handed. With a
            // reward of 20, a stored 5.0 counts as nothing and becomes 20; a stored 20 becomes 40.
            var stored = await tree.TransactAsync(TreeInstances.Main, $"users/{uid}/pendSurvey",
                current => (JsonNode)(Owed(current) + survey.Reward), cancel);
            return (SurveyOutcome.Ok, null, new Completion(surveyId, survey.Reward, Owed(stored)));
        }
        catch
        {
            // Not credited: forget the completion so that the player can send it again.
            await database.ExecuteAsync("DELETE FROM survey_completions WHERE uid=$u AND survey_id=$s", ("$u", uid), ("$s", surveyId));
            throw;
        }
    }

    /// <summary>
    /// Returns the first problem found, or null when the answers are acceptable. Unknown question
    /// ids are looked for before the questions are gone through in their own order.
    /// </summary>
    private static string? Problem(Survey survey, IReadOnlyDictionary<string, string> answers)
    {
        var unknown = answers.Keys.FirstOrDefault(k => survey.Questions.All(q => q.Id != k));
        if (unknown is not null)
        {
            return $"\"{unknown}\" is not a question of this survey.";
        }
        foreach (var question in survey.Questions)
        {
            // Trimming serves the checks only; the answers are stored as they were sent. A missing
            // answer and a blank one are treated alike.
            var answer = answers.GetValueOrDefault(question.Id)?.Trim() ?? "";
            if (answer.Length == 0)
            {
                if (question.Required)
                {
                    return $"\"{question.Id}\" must be answered.";
                }
                continue;
            }
            // Choices must match an option exactly, including case. NumberStyles.None admits
            // digits only, so "+4" and "4.5" fail to parse, while "6" parses but is out of range.
            // Any other kind is held to the length limit.
            var fits = question.Kind switch
            {
                SurveyQuestion.Choice => question.Options.Contains(answer),
                SurveyQuestion.Rating => int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out var r)
                    && r is >= SurveyQuestion.LowestRating and <= SurveyQuestion.HighestRating,
                _ => answer.Length <= SurveyQuestion.MaxAnswerLength,
            };
            if (!fits)
            {
                return $"The answer to \"{question.Id}\" is not one it accepts.";
            }
        }
        return null;
    }

    /// <summary>The amount owed in a stored pendSurvey (a number or a numeric text, as the tree allows).</summary>
    private static double Owed(JsonNode? value)
    {
        var number = value switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.GetValue<double>(),
            JsonValue v when v.GetValueKind() == JsonValueKind.String
                && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => 0,
        };
        // So 5.0 gives 0, the text "20.5" gives 20.5, and a text that parses to NaN or infinity
        // gives 0 and cannot spoil later sums.
        return number <= EmptyPendingAmount || !double.IsFinite(number) ? 0 : number;
    }

    private async Task<HashSet<string>> CompletedAsync(string uid)
    {
        await using var connection = database.Open();
        await using var command = ServiceDatabase.Command(connection, "SELECT survey_id FROM survey_completions WHERE uid=$u", ("$u", uid));
        await using var reader = await command.ExecuteReaderAsync();
        var done = new HashSet<string>();
        while (await reader.ReadAsync())
        {
            done.Add(reader.GetString(0));
        }
        return done;
    }
}
