using System.Net;
using System.Net.Http.Json;

namespace Tavo.Client.Identity;

internal sealed record SignInAnswer(string IdToken, string RefreshToken, int ExpiresIn, string UserId, string DisplayName, string Email, string PhotoUrl, string Provider)
{
    public TavoUser User => new(UserId, DisplayName, Email, PhotoUrl, Provider);
}

/// <summary>What the server says a client needs to start each provider's flow.</summary>
public sealed record GoogleClientSettings(string ClientId, string AuthorizationEndpoint, string TokenEndpoint);

public sealed record FacebookClientSettings(string AppId, string ClientToken, string DeviceLoginEndpoint, string DeviceStatusEndpoint);

public sealed record ProviderClientSettings(GoogleClientSettings Google, FacebookClientSettings Facebook);

/// <summary>
/// The identity service client: provider sign-in exchanged for our tokens, refresh, sign-out, and the stored
/// sign-in that a restart restores. <see cref="StateChanged"/> fires on every change of the current user, on
/// whatever thread finished the change.
/// </summary>
public sealed class IdentityClient : IIdTokenSource
{
    private static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(2);
    private readonly HttpClient http;
    private readonly SignInFile? store;
    private readonly TimeProvider time;
    private readonly SemaphoreSlim gate = new(1, 1);
    private string? idToken;
    private string? refreshToken;
    private DateTimeOffset idTokenExpires;

    /// <param name="http">A client whose base address is the backend.</param>
    /// <param name="store">Where the sign-in is kept between runs; null keeps it in memory only.</param>
    public IdentityClient(HttpClient http, SignInFile? store, TimeProvider? time = null)
    {
        this.http = http;
        this.store = store;
        this.time = time ?? TimeProvider.System;
    }

    public TavoUser? CurrentUser { get; private set; }

    public event Action<TavoUser?>? StateChanged;

    /// <summary>Optional client secret for Google's token endpoint (installed-app clients have one; it is not confidential).</summary>
    public string? GoogleClientSecret { get; init; }

    public Task<ProviderClientSettings> ProviderSettingsAsync(CancellationToken cancellationToken = default) =>
        GetJsonAsync<ProviderClientSettings>("identity/providers", cancellationToken);

    /// <summary>
    /// Restores the stored sign-in. A refresh the server refuses signs the player out; a backend that cannot be
    /// reached keeps the stored account, to be refreshed at the next call.
    /// </summary>
    public async Task<TavoUser?> RestoreAsync(CancellationToken cancellationToken = default)
    {
        var stored = store?.Load();
        if (stored is null)
        {
            return null;
        }
        refreshToken = stored.RefreshToken;
        SetUser(stored.User);
        try
        {
            await GetIdTokenAsync(forceRefresh: true, cancellationToken);
        }
        catch (HttpRequestException)
        {
            // Offline: the account stays signed in until the server says otherwise.
        }
        catch (SignInException)
        {
            return null;
        }
        return CurrentUser;
    }

    public async Task<TavoUser> SignInWithGoogleAsync(Func<Uri, Task> openBrowser, CancellationToken cancellationToken = default)
    {
        var settings = await ProviderSettingsAsync(cancellationToken);
        var googleIdToken = await GoogleDesktopSignIn.RunAsync(http, settings.Google, GoogleClientSecret, openBrowser, cancellationToken);
        return await SignInWithProviderTokenAsync("google", googleIdToken, cancellationToken);
    }

    public async Task<TavoUser> SignInWithFacebookAsync(Func<DeviceCode, Task> showCode, CancellationToken cancellationToken = default)
    {
        var settings = await ProviderSettingsAsync(cancellationToken);
        var accessToken = await FacebookDeviceSignIn.RunAsync(http, settings.Facebook, showCode, time, cancellationToken);
        return await SignInWithProviderTokenAsync("facebook", accessToken, cancellationToken);
    }

    /// <summary>Exchanges a provider credential ("google": an ID token; "facebook": an access token) for our account.</summary>
    public async Task<TavoUser> SignInWithProviderTokenAsync(string provider, string token, CancellationToken cancellationToken = default)
    {
        using var response = await http.PostAsJsonAsync("identity/signin", new { provider, token }, ClientJson.Options, cancellationToken);
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest)
        {
            throw new SignInException(SignInFailure.Refused, $"The identity service refused the {provider} credential.");
        }
        response.EnsureSuccessStatusCode();
        var answer = await Read(response, cancellationToken);
        Accept(answer);
        return answer.User;
    }

    public async Task<string> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken);
        try
        {
            if (!forceRefresh && idToken is not null && time.GetUtcNow() + RefreshMargin < idTokenExpires)
            {
                return idToken;
            }
            if (refreshToken is null)
            {
                throw new SignInException(SignInFailure.Refused, "Nobody is signed in.");
            }
            using var response = await http.PostAsJsonAsync("identity/refresh", new { refreshToken }, ClientJson.Options, cancellationToken);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Forget();
                throw new SignInException(SignInFailure.Refused, "The stored sign-in is no longer valid.");
            }
            response.EnsureSuccessStatusCode();
            var answer = await Read(response, cancellationToken);
            Accept(answer);
            return answer.IdToken;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Ends the session on the server (when reachable) and here.</summary>
    public async Task SignOutAsync(CancellationToken cancellationToken = default)
    {
        var token = refreshToken;
        Forget();
        if (token is null)
        {
            return;
        }
        try
        {
            using var response = await http.PostAsJsonAsync("identity/signout", new { refreshToken = token }, ClientJson.Options, cancellationToken);
        }
        catch (HttpRequestException)
        {
            // Signed out here; the server's session runs out on its own.
        }
    }

    private void Accept(SignInAnswer answer)
    {
        idToken = answer.IdToken;
        refreshToken = answer.RefreshToken;
        idTokenExpires = time.GetUtcNow() + TimeSpan.FromSeconds(answer.ExpiresIn);
        store?.Save(new StoredSignIn(answer.RefreshToken, answer.User));
        SetUser(answer.User);
    }

    private void Forget()
    {
        idToken = null;
        refreshToken = null;
        store?.Delete();
        SetUser(null);
    }

    private void SetUser(TavoUser? user)
    {
        if (CurrentUser == user)
        {
            return;
        }
        CurrentUser = user;
        StateChanged?.Invoke(user);
    }

    private static async Task<SignInAnswer> Read(HttpResponseMessage response, CancellationToken cancellationToken) =>
        await response.Content.ReadFromJsonAsync<SignInAnswer>(ClientJson.Options, cancellationToken)
            ?? throw new SignInException(SignInFailure.ProviderError, "The identity service gave an empty answer.");

    private async Task<T> GetJsonAsync<T>(string path, CancellationToken cancellationToken) =>
        await http.GetFromJsonAsync<T>(path, ClientJson.Options, cancellationToken)
            ?? throw new HttpRequestException($"{path} gave an empty answer.");
}
