/*
 * Runs the advert and survey clients over real HTTP against an embedded backend and checks what
 * gets paid, through client events, status codes and the stored user data. xUnit builds a new
 * instance for each test, so InitializeAsync gives each one its own backend, data folder and
 * signed-in Ada before the test body runs. Advert time passes by moving backend.Clock, so no test
 * waits for a real advert to play. Survey credit is read back from the tree store through
 * PendSurveyAsync.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavo.Client.Services;
using Tavo.Server.Tests.Identity;

namespace Tavo.Server.Tests.Services;

public sealed class AdvertsAndSurveysTests : IAsyncLifetime
{
    private const string Unit = "0123456789abcdef";
    private TestBackend backend = null!;
    private Player player = null!;

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();
        player = await backend.SignInAsync("Ada", "ada@example.org");
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task An_advert_pays_only_once_its_full_length_has_been_watched()
    {
        var adverts = new AdvertsClient(player.Http);
        var events = new List<string>();
        adverts.Loaded += _ => events.Add("loaded");
        adverts.Displayed += _ => events.Add("displayed");
        adverts.RewardReceived += _ => events.Add("reward");
        adverts.Hidden += _ => events.Add("hidden");

        Assert.True(await adverts.LoadAsync(Unit));
        Assert.True(adverts.IsReady(Unit));
        var show = (await adverts.ShowAsync(Unit))!;
        Assert.Contains(show.Creative.Id, new[] { "house-tournaments", "house-shop", "house-invite" });
        // Showing uses up the loaded advert, so the unit needs another LoadAsync before it is
        // ready again.
        Assert.False(adverts.IsReady(Unit));

        // Stops one second short of the full length, where the reward is refused. The next second
        // brings the elapsed time to exactly Duration, which already counts as watched.
        backend.Clock.Advance(show.Duration - TimeSpan.FromSeconds(1));
        Assert.False(await adverts.FinishAsync(show));
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await adverts.FinishAsync(show));
        Assert.False(await adverts.FinishAsync(show));
        await adverts.CloseAsync(show);

        // Three FinishAsync calls leave a single "reward" here: neither the early call nor the
        // repeated one raises the event.
        Assert.Equal(["loaded", "displayed", "reward", "hidden"], events);
    }

    [Fact]
    public async Task An_advert_closed_early_never_pays_and_belongs_to_its_viewer()
    {
        var adverts = new AdvertsClient(player.Http);
        await adverts.LoadAsync(Unit);
        var show = (await adverts.ShowAsync(Unit))!;
        backend.Clock.Advance(TimeSpan.FromSeconds(2));
        await adverts.CloseAsync(show);
        // By now more than the whole Duration has passed since the advert was shown, so the
        // refusal can only come from the early close, not from too short a time.
        backend.Clock.Advance(show.Duration);
        Assert.False(await adverts.FinishAsync(show));

        var bob = await backend.SignInAsync("Bob", "bob@example.org");
        await adverts.LoadAsync(Unit);
        var ada = (await adverts.ShowAsync(Unit))!;
        // Lets Ada's advert run its full length first, so that Bob's 403 is about whose advert it
        // is and not about time.
        backend.Clock.Advance(ada.Duration);
        using var stolen = await bob.Http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"adverts/{ada.AdId}/reward"), default);
        Assert.Equal(HttpStatusCode.Forbidden, stolen.StatusCode);
    }

    [Fact]
    public async Task A_load_without_fill_fails_so_the_game_retries()
    {
        // Settings passed in overwrite the defaults of TestBackend, which sets a fill rate of 1,
        // so this case needs a backend of its own.
        await using var empty = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Adverts:FillRate"] = "0" });
        var someone = await empty.SignInAsync("Cy", "cy@example.org");
        var adverts = new AdvertsClient(someone.Http);
        string? failure = null;
        adverts.LoadFailed += (_, why) => failure = why;
        Assert.False(await adverts.LoadAsync(Unit));
        Assert.StartsWith("503", failure);
        Assert.Null(await adverts.ShowAsync(Unit));
    }

    /// <summary>
    /// Reads the amount in process, past the HTTP access rules; null means nothing is stored at
    /// that path.
    /// </summary>
    private async Task<JsonNode?> PendSurveyAsync()
    {
        var tree = backend.Services.GetService(typeof(Tavo.Server.Database.ITreeStore)) as Tavo.Server.Database.ITreeStore;
        return await tree!.GetAsync("main", $"users/{player.UserId}/pendSurvey");
    }

    [Fact]
    public async Task A_completed_survey_credits_pendSurvey_once()
    {
        var tree = (Tavo.Server.Database.ITreeStore)backend.Services.GetService(typeof(Tavo.Server.Database.ITreeStore))!;
        // The game's empty amount, as every update call stores it.
        await tree.SetAsync("main", $"users/{player.UserId}/pendSurvey", 5.0);
        var surveys = new SurveysClient(player.Http);
        var events = new List<string>();
        surveys.SurveyReceived += s => events.Add(s is null ? "wall" : "survey");
        surveys.Completed += c => events.Add($"completed {c.Reward}");
        surveys.NotEligible += () => events.Add("not eligible");
        await surveys.InitAsync(player.UserId);
        var survey = surveys.Offers.Single(s => s.Id == "house-how-you-play");
        var answers = new Dictionary<string, string> { ["often"] = "Every day", ["favourite"] = "Tournaments" };

        // The "rating" answer is still missing, so the survey is refused with null, the amount
        // stays at 5 and no event is added.
        Assert.Null(await surveys.CompleteAsync(survey.Id, answers));
        Assert.Equal(5.0, (double)(await PendSurveyAsync())!);

        answers["rating"] = "5";
        var completion = (await surveys.CompleteAsync(survey.Id, answers))!;
        // The reward is 20 and the result is 20, not 25: the stored 5 counts as empty and is
        // replaced. The next survey pays 15 on top of a real balance, giving 35.
        Assert.Equal(20.0, (double)(await PendSurveyAsync())!);
        Assert.Equal(20.0, completion.PendSurvey);
        Assert.Null(await surveys.CompleteAsync(survey.Id, answers));
        Assert.Equal(20.0, (double)(await PendSurveyAsync())!);

        await surveys.CompleteAsync("house-tournaments", new Dictionary<string, string> { ["joined"] = "Yes", ["kind"] = "Bids" });
        Assert.Equal(35.0, (double)(await PendSurveyAsync())!);
        await surveys.RefreshAsync();
        Assert.Equal(["wall", "completed 20", "completed 15", "not eligible"], events);
    }

    /// <summary>
    /// Each row changes one entry of an otherwise valid set: "often" and "rating" overwrite a good
    /// answer, while "colour" adds a question the survey does not have.
    /// </summary>
    [Theory]
    [InlineData("often", "Sometimes")]
    [InlineData("rating", "6")]
    [InlineData("colour", "blue")]
    public async Task Survey_answers_outside_the_questions_are_refused(string question, string answer)
    {
        using var response = await player.Http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "surveys/house-how-you-play/complete")
        {
            Content = JsonContent.Create(new
            {
                answers = new Dictionary<string, string> { ["often"] = "Every day", ["favourite"] = "Runs", ["rating"] = "3", [question] = answer },
            }),
        }, default);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Null(await PendSurveyAsync());
    }
}
