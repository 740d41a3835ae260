using System.Collections.Concurrent;
using System.Net.Http.Json;

namespace Tavo.Client.Services;

public sealed record AdvertCreative(string Id, string Title, string Text, string Action, double DurationSeconds, double Revenue);

public sealed record LoadedAdvert(string AdId, string UnitId, AdvertCreative Creative);

/// <summary>An advert on screen: the host shows <see cref="Creative"/> and calls Finish when its full length has run.</summary>
public sealed record AdvertShowing(string AdId, string UnitId, AdvertCreative Creative, TimeSpan Duration);

public sealed record AdvertReward(string UnitId, string Label, int Amount, AdvertCreative Creative);

/// <summary>
/// Rewarded adverts from our own network, with the advert events the game subscribes to. One advert is kept
/// loaded per unit; the reward is granted only when the server confirms the full watch. Events fire on the
/// thread that finished the call: the game posts them to its main thread.
/// </summary>
public sealed class AdvertsClient(AuthorizedHttp http)
{
    private readonly ConcurrentDictionary<string, LoadedAdvert> ready = new();
    private readonly ConcurrentDictionary<string, AdvertShowing> showing = new();

    public event Action<string>? Loaded;
    public event Action<string, string>? LoadFailed;
    public event Action<AdvertShowing>? Displayed;
    public event Action<string, string>? DisplayFailed;
    public event Action<AdvertShowing>? Clicked;
    public event Action<AdvertShowing, double>? RevenuePaid;
    public event Action<string>? Hidden;
    public event Action<AdvertReward>? RewardReceived;

    public bool IsReady(string unitId) => ready.ContainsKey(unitId);

    /// <summary>Loads an advert for the unit; false (and <see cref="LoadFailed"/>) when none could be had.</summary>
    public async Task<bool> LoadAsync(string unitId, CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "adverts/load") { Content = JsonContent.Create(new { unitId }) }, cancellationToken);
            if (response.IsSuccessStatusCode && await response.Content.ReadFromJsonAsync<LoadedAdvert>(cancellationToken) is { } advert)
            {
                ready[unitId] = advert;
                Loaded?.Invoke(unitId);
                return true;
            }
            LoadFailed?.Invoke(unitId, $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync(cancellationToken)}");
        }
        catch (HttpRequestException e)
        {
            LoadFailed?.Invoke(unitId, e.Message);
        }
        return false;
    }

    /// <summary>Starts showing the unit's loaded advert; null (and <see cref="DisplayFailed"/>) when it cannot be shown.</summary>
    public async Task<AdvertShowing?> ShowAsync(string unitId, CancellationToken cancellationToken = default)
    {
        if (!ready.TryRemove(unitId, out var advert))
        {
            DisplayFailed?.Invoke(unitId, "No advert is loaded.");
            return null;
        }
        try
        {
            using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"adverts/{advert.AdId}/show"), cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                DisplayFailed?.Invoke(unitId, $"{(int)response.StatusCode}");
                return null;
            }
            var impression = await response.Content.ReadFromJsonAsync<Impression>(cancellationToken);
            var show = new AdvertShowing(advert.AdId, unitId, advert.Creative, TimeSpan.FromSeconds(impression?.DurationSeconds ?? advert.Creative.DurationSeconds));
            showing[advert.AdId] = show;
            Displayed?.Invoke(show);
            RevenuePaid?.Invoke(show, advert.Creative.Revenue);
            return show;
        }
        catch (HttpRequestException e)
        {
            DisplayFailed?.Invoke(unitId, e.Message);
            return null;
        }
    }

    public async Task ClickAsync(AdvertShowing show, CancellationToken cancellationToken = default)
    {
        using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"adverts/{show.AdId}/click"), cancellationToken);
        Clicked?.Invoke(show);
    }

    /// <summary>The full length has run on screen: asks the server for the reward. False when it refuses (watched too briefly).</summary>
    public async Task<bool> FinishAsync(AdvertShowing show, CancellationToken cancellationToken = default)
    {
        using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"adverts/{show.AdId}/reward"), cancellationToken);
        if (!response.IsSuccessStatusCode || await response.Content.ReadFromJsonAsync<RewardAnswer>(cancellationToken) is not { } reward)
        {
            return false;
        }
        RewardReceived?.Invoke(new AdvertReward(show.UnitId, reward.Label, reward.Amount, show.Creative));
        return true;
    }

    /// <summary>The player closed the advert (after or before its end).</summary>
    public async Task CloseAsync(AdvertShowing show, CancellationToken cancellationToken = default)
    {
        showing.TryRemove(show.AdId, out _);
        try
        {
            using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"adverts/{show.AdId}/close"), cancellationToken);
        }
        finally
        {
            Hidden?.Invoke(show.UnitId);
        }
    }

    private sealed record Impression(string AdId, double DurationSeconds, DateTimeOffset ShownAt);

    private sealed record RewardAnswer(string AdId, string Label, int Amount);
}
