using System.Net;
using System.Net.Http.Json;

namespace Tavo.Client.Services;

public sealed record SurveyQuestion(string Id, string Text, string Kind, List<string> Options, bool Required);

public sealed record SurveyInfo(string Id, string Title, double Reward, List<SurveyQuestion> Questions);

public sealed record SurveyCompletion(string SurveyId, double Reward, double PendSurvey);

/// <summary>
/// Our survey offerwall, with the survey events the game subscribes to. The reward is credited on the server to
/// the player's pending survey amount; the game pays it out at a later sign-in. Events fire on the thread that
/// finished the call.
/// </summary>
public sealed class SurveysClient(AuthorizedHttp http)
{
    private List<SurveyInfo> offers = [];

    /// <summary>The offerwall is ready (null) or a survey was delivered (its info).</summary>
    public event Action<SurveyInfo?>? SurveyReceived;
    public event Action<SurveyCompletion>? Completed;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? NotAvailable;
    public event Action? NotEligible;
    public event Action<SurveyInfo>? UserRejected;

    public string RequestId { get; private set; } = "";

    public bool IsPanelOpen { get; private set; }

    public IReadOnlyList<SurveyInfo> Offers => offers;

    public bool IsSurveyAvailable => offers.Count > 0;

    /// <summary>Starts the offerwall for the signed-in player and fetches what is on offer.</summary>
    public async Task InitAsync(string requestId, CancellationToken cancellationToken = default)
    {
        RequestId = requestId;
        await RefreshAsync(cancellationToken);
    }

    public async Task RefreshAsync(CancellationToken cancellationToken = default)
    {
        using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, "surveys"), cancellationToken);
        response.EnsureSuccessStatusCode();
        var wall = await response.Content.ReadFromJsonAsync<Offerwall>(cancellationToken);
        offers = wall?.Surveys ?? [];
        if (offers.Count > 0)
        {
            SurveyReceived?.Invoke(null);
        }
        else if (wall?.Defined > 0)
        {
            NotEligible?.Invoke();
        }
        else
        {
            NotAvailable?.Invoke();
        }
    }

    public void Show()
    {
        if (!IsSurveyAvailable)
        {
            NotAvailable?.Invoke();
            return;
        }
        IsPanelOpen = true;
        Opened?.Invoke();
    }

    public void Hide()
    {
        if (!IsPanelOpen)
        {
            return;
        }
        IsPanelOpen = false;
        Closed?.Invoke();
    }

    /// <summary>The player opened one survey of the wall.</summary>
    public void Open(SurveyInfo survey) => SurveyReceived?.Invoke(survey);

    /// <summary>The player declined a survey: it stays on the wall.</summary>
    public void Reject(SurveyInfo survey) => UserRejected?.Invoke(survey);

    /// <summary>Sends the answers; null when the server refused them (a required question unanswered, or done before).</summary>
    public async Task<SurveyCompletion?> CompleteAsync(string surveyId, IReadOnlyDictionary<string, string> answers, CancellationToken cancellationToken = default)
    {
        using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"surveys/{Uri.EscapeDataString(surveyId)}/complete")
        {
            Content = JsonContent.Create(new { answers }),
        }, cancellationToken);
        if (response.StatusCode == HttpStatusCode.Conflict)
        {
            offers.RemoveAll(s => s.Id == surveyId);
            return null;
        }
        if (!response.IsSuccessStatusCode)
        {
            return null;
        }
        var completion = await response.Content.ReadFromJsonAsync<SurveyCompletion>(cancellationToken);
        offers = [.. offers.Where(s => s.Id != surveyId)];
        if (completion is not null)
        {
            Completed?.Invoke(completion);
        }
        return completion;
    }

    private sealed record Offerwall(int Defined, List<SurveyInfo> Surveys);
}
