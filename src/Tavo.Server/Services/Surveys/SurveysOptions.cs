/*
 * Holds the survey definitions that settings can supply, together with a built-in pair used when
 * they supply none. A survey carries its reward and its questions, and the constants on
 * SurveyQuestion are the kinds and limits that answers are checked against.
 */
namespace Tavo.Server.Services.Surveys;

/// <summary>Settings section "Surveys": the operators' offerwall.</summary>
public sealed class SurveysOptions
{
    public const string Section = "Surveys";

    /// <summary>The surveys offered; when none are set the house surveys are offered.</summary>
    public List<Survey> Items { get; set; } = [];
}

public sealed class Survey
{
    /// <summary>
    /// Completions are stored under this id, so changing it offers the survey again to players who
    /// have already done it.
    /// </summary>
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";

    /// <summary>Cash tokens credited to the player's pending survey amount on completion.</summary>
    public double Reward { get; set; }

    public List<SurveyQuestion> Questions { get; set; } = [];

    /// <summary>
    /// Built once and shared by all callers. The surveys in it have setters, so a change to one
    /// would show up in every later request.
    /// </summary>
    public static IReadOnlyList<Survey> House { get; } =
    [
        new()
        {
            Id = "house-how-you-play", Title = "How do you play Tavo?", Reward = 20,
            Questions =
            [
                new() { Id = "often", Text = "How often do you play?", Kind = SurveyQuestion.Choice, Options = ["Every day", "A few times a week", "Now and then"] },
                new() { Id = "favourite", Text = "Which part of the game do you like best?", Kind = SurveyQuestion.Choice, Options = ["Runs", "Tournaments", "The shop", "The fortune wheel"] },
                new() { Id = "rating", Text = "How much do you enjoy the game, from 1 to 5?", Kind = SurveyQuestion.Rating },
                new() { Id = "idea", Text = "What would you add to the game?", Kind = SurveyQuestion.FreeText, Required = false },
            ],
        },
        new()
        {
            Id = "house-tournaments", Title = "Tell us about tournaments", Reward = 15,
            Questions =
            [
                new() { Id = "joined", Text = "Have you entered a tournament?", Kind = SurveyQuestion.Choice, Options = ["Yes", "No"] },
                new() { Id = "kind", Text = "Which kind do you prefer?", Kind = SurveyQuestion.Choice, Options = ["Top score", "Bids", "Target", "Time"] },
                new() { Id = "why", Text = "Anything that would make tournaments better?", Kind = SurveyQuestion.FreeText, Required = false },
            ],
        },
    ];
}

public sealed class SurveyQuestion
{
    /// <summary>
    /// Kinds are compared as exact text. A value that is neither "choice" nor "rating" is checked
    /// as free text.
    /// </summary>
    public const string Choice = "choice";
    public const string Rating = "rating";
    public const string FreeText = "text";
    /// <summary>
    /// Both rating bounds are inclusive.
    /// </summary>
    public const int LowestRating = 1;
    public const int HighestRating = 5;
    /// <summary>
    /// Counted in UTF-16 characters after trimming, and applied to free text only.
    /// </summary>
    public const int MaxAnswerLength = 1000;

    public string Id { get; set; } = "";

    public string Text { get; set; } = "";

    /// <summary>"choice" (one of <see cref="Options"/>), "rating" (1 to 5) or "text".</summary>
    public string Kind { get; set; } = Choice;

    /// <summary>
    /// Read for choice questions only; a choice question with an empty list accepts no answer.
    /// </summary>
    public List<string> Options { get; set; } = [];

    /// <summary>
    /// When false, a blank answer is skipped without checking it against the kind.
    /// </summary>
    public bool Required { get; set; } = true;
}
