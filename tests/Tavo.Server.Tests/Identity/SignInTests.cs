/*
 * Exercises sign-in end to end against a test backend with its own clock and development versions
 * of the Google and Facebook providers. Some tests drive the real client identity class through
 * the browser or device flow; others post to the endpoints directly, to send what the client never
 * would: forged tokens, spent refresh tokens, a wrong code verifier. Together they fix which
 * accounts count as the same and when a credential stops working. Each test gets a backend of its
 * own, started before it and disposed after it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tavo.Client.Identity;

namespace Tavo.Server.Tests.Identity;

public sealed class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class per test and awaits InitializeAsync first, so this
    /// is set before a test body runs.
    /// </summary>
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task Google_sign_in_maps_the_same_account_and_a_restart_restores_it()
    {
        var file = Path.Combine(backend.DataFolder, "client", "signin.json");
        var first = await backend.SignInAsync("Ada Lovelace", "ada@example.org", "https://example.org/ada.png", file);
        // Waits for the simulated browser's side of the flow to finish, so the checks start with
        // nothing left running.
        await backend.Browser!;

        Assert.Equal(("Ada Lovelace", "ada@example.org", "https://example.org/ada.png", "google"),
            (first.User.DisplayName, first.User.Email, first.User.PhotoUrl, first.User.Provider));
        Assert.Equal(28, first.UserId.Length);
        // Unix file modes do not exist on Windows, where the call throws. Elsewhere the saved
        // session must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // A new identity object on the same file plays the part of a restarted game. The handler
        // is attached before RestoreAsync so that its notification is counted, and there must be
        // exactly one.
        var restored = backend.NewIdentity(file);
        var changes = new List<TavoUser?>();
        restored.StateChanged += changes.Add;
        Assert.Equal(first.User, await restored.RestoreAsync());
        Assert.Single(changes);

        // Same address in another letter case and with another display name: the user id must not
        // change, so neither of them tells accounts apart.
        var again = await backend.SignInAsync("Ada", "ADA@example.org");
        Assert.Equal(first.UserId, again.UserId);
        var other = await backend.SignInAsync("Bob", "bob@example.org");
        Assert.NotEqual(first.UserId, other.UserId);
        // A provider that sends no picture leaves an empty string, not null.
        Assert.Equal("", other.User.PhotoUrl);
    }

    [Fact]
    public async Task Facebook_device_login_signs_in_and_maps_the_same_account()
    {
        var identity = backend.NewIdentity();
        DeviceCode? shown = null;
        // The callback is handed the device code while the sign-in is under way. It plays the
        // user, who enters the code on the provider's page and agrees, and only then can the
        // sign-in complete.
        var user = await identity.SignInWithFacebookAsync(async code =>
        {
            shown = code;
            await backend.ConfirmDeviceAsync(code, "Cleo", "cleo@example.org", "https://example.org/cleo.jpg");
        });
        Assert.Matches("^[A-Z0-9]{8}$", shown!.UserCode);
        Assert.Equal(("Cleo", "cleo@example.org", "https://example.org/cleo.jpg", "facebook"), (user.DisplayName, user.Email, user.PhotoUrl, user.Provider));

        var again = await backend.NewIdentity().SignInWithFacebookAsync(code => backend.ConfirmDeviceAsync(code, "Cleo P", "cleo@example.org"));
        Assert.Equal(user.UserId, again.UserId);
        // The same address through another provider gives another account: accounts are not merged
        // by email.
        var google = await backend.SignInAsync("Cleo", "cleo@example.org");
        Assert.NotEqual(user.UserId, google.UserId);
    }

    [Fact]
    public async Task Facebook_login_declined_at_the_page_fails_as_cancelled()
    {
        // The page is answered with a refusal, which must surface as Cancelled. A bad credential
        // gives Refused instead.
        var error = await Assert.ThrowsAsync<SignInException>(() => backend.NewIdentity().SignInWithFacebookAsync(
            code => backend.ConfirmDeviceAsync(code, "", "", consent: false)));
        Assert.Equal(SignInFailure.Cancelled, error.Failure);
    }

    [Fact]
    public async Task Forged_expired_and_revoked_tokens_are_refused()
    {
        var player = await backend.SignInAsync("Dan", "dan@example.org");
        var token = await player.Identity.GetIdTokenAsync(false, default);
        using var http = backend.NewHttp();
        // Sends the token as it stands, past the client, which would otherwise renew or drop it.
        async Task<HttpStatusCode> Account(string bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "identity/account");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await Account(token));
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Well formed, unexpired and naming a real user, but signed with a key made up here and
        // carrying an invented session id.
        var forged = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "tavo-identity",
            Audience = "tavo",
            Expires = backend.Clock.GetUtcNow().UtcDateTime.AddHours(1),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(forger), SecurityAlgorithms.EcdsaSha256),
            Claims = new Dictionary<string, object> { ["user_id"] = player.UserId, ["sid"] = "x" },
        });
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(forged));
        var parts = token.Split('.');
        // One extra character in the payload means that the signature no longer covers what is
        // sent.
        Assert.Equal(HttpStatusCode.Unauthorized, await Account($"{parts[0]}.{parts[1]}x.{parts[2]}"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Account("not-a-token"));

        // The token accepted above must fail once 61 minutes have passed on the backend's clock.
        // The same client call as before then yields a token that works, so the client fetched a
        // new one by itself.
        backend.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(token));
        var refreshed = await player.Identity.GetIdTokenAsync(false, default);
        Assert.Equal(HttpStatusCode.OK, await Account(refreshed));

        await player.Identity.SignOutAsync();
        // This token has not run out, so its refusal shows that signing out ends the session on
        // the server and not only in the client.
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(refreshed));
        Assert.Null(player.Identity.CurrentUser);
    }

    [Fact]
    public async Task A_refresh_token_is_good_once_and_not_after_sign_out()
    {
        var answer = await SignInRawAsync();
        using var http = backend.NewHttp();
        // The same token is sent twice in a row: the first use succeeds and spends it, and the
        // second gets 401.
        using var first = await http.PostAsJsonAsync("identity/refresh", new { refreshToken = answer.refreshToken });
        using var reused = await http.PostAsJsonAsync("identity/refresh", new { refreshToken = answer.refreshToken });
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, reused.StatusCode);

        // The answer to a refresh carries the next refresh token. Signing out with that one must
        // make it useless too, although it was never exchanged.
        var rotated = (await first.Content.ReadFromJsonAsync<RawAnswer>())!;
        using var signOut = await http.PostAsJsonAsync("identity/signout", new { refreshToken = rotated.refreshToken });
        using var afterSignOut = await http.PostAsJsonAsync("identity/refresh", new { refreshToken = rotated.refreshToken });
        Assert.Equal(HttpStatusCode.Unauthorized, afterSignOut.StatusCode);
    }

    [Theory]
    [InlineData("google", "eyJhbGciOiJub25lIn0.eyJzdWIiOiIxIn0.")]
    [InlineData("google", "garbage")]
    [InlineData("facebook", "never-issued")]
    public async Task Provider_credentials_that_do_not_check_out_are_refused(string provider, string token)
    {
        // Bad tokens end in Refused for both providers, so a caller can tell them from a sign-in
        // the user called off.
        var error = await Assert.ThrowsAsync<SignInException>(() => backend.NewIdentity().SignInWithProviderTokenAsync(provider, token));
        Assert.Equal(SignInFailure.Refused, error.Failure);
    }

    /// <summary>
    /// The first row is valid and each of the others spoils one thing: the audience, the lifetime
    /// (expired five minutes ago) or the issuer. A null audience stands for the client id the
    /// backend is configured with.
    /// </summary>
    [Theory]
    [InlineData(null, 60, "tavo-dev-google", true)]
    [InlineData("someone-else", 60, "tavo-dev-google", false)]
    [InlineData(null, -5, "tavo-dev-google", false)]
    [InlineData(null, 60, "accounts.example.org", false)]
    public async Task Google_tokens_are_checked_for_audience_lifetime_and_issuer(string? audience, int expiresInMinutes, string issuer, bool accepted)
    {
        var settings = await backend.NewIdentity().ProviderSettingsAsync();
        // The key id published by the development provider goes into the token header, so the
        // backend can find the matching public key.
        var keyId = (await backend.NewHttp().GetFromJsonAsync<System.Text.Json.Nodes.JsonObject>("dev/google/certs"))!["keys"]![0]!["kid"]!.GetValue<string>();
        using var key = ECDsa.Create();
        // Signing with the provider's own private key makes the signature good in each row, which
        // leaves the claims alone to decide the outcome.
        key.ImportFromPem(await File.ReadAllTextAsync(Path.Combine(backend.DataFolder, "dev-provider-google-key.pem")));
        var now = backend.Clock.GetUtcNow().UtcDateTime;
        // With default times on, the handler would fill in the missing not-before time from the
        // system clock, while the rest of the token follows the backend's clock. The issue time
        // lies ten minutes back so that it precedes the expiry even in the row with -5.
        var token = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience ?? settings.Google.ClientId,
            IssuedAt = now.AddMinutes(-10),
            Expires = now.AddMinutes(expiresInMinutes),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key) { KeyId = keyId }, SecurityAlgorithms.EcdsaSha256),
            Claims = new Dictionary<string, object> { ["sub"] = "1234567890", ["email"] = "x@example.org" },
        });
        if (accepted)
        {
            Assert.Equal("x@example.org", (await backend.NewIdentity().SignInWithProviderTokenAsync("google", token)).Email);
            return;
        }
        var error = await Assert.ThrowsAsync<SignInException>(() => backend.NewIdentity().SignInWithProviderTokenAsync("google", token));
        Assert.Equal(SignInFailure.Refused, error.Failure);
    }

    /// <summary>
    /// Each row breaks one rule: the first sends a proper S256 challenge to a host that is not
    /// loopback, the second uses loopback with the plain method.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/callback", "S256")]
    [InlineData("http://127.0.0.1:9/", "plain")]
    public async Task The_development_authorisation_page_insists_on_loopback_and_PKCE(string redirect, string method)
    {
        var settings = await backend.NewIdentity().ProviderSettingsAsync();
        using var http = backend.NewHttp();
        using var page = await http.GetAsync(
            $"{settings.Google.AuthorizationEndpoint}?client_id={settings.Google.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}&code_challenge=abc&code_challenge_method={method}");
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
    }

    [Fact]
    public async Task A_code_exchanged_without_its_verifier_is_refused()
    {
        var settings = await backend.NewIdentity().ProviderSettingsAsync();
        // The code travels in the redirect's Location header. Following the redirect would lose it
        // and call port 9, where this test runs no listener.
        using var http = backend.NewHttp(followRedirects: false);
        var form = new Dictionary<string, string>
        {
            ["client_id"] = settings.Google.ClientId,
            ["redirect_uri"] = "http://127.0.0.1:9/",
            ["code_challenge"] = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM",
            ["code_challenge_method"] = "S256",
            ["state"] = "s",
            ["name"] = "Eve",
            ["email"] = "eve@example.org",
        };
        using var posted = await http.PostAsync(settings.Google.AuthorizationEndpoint, new FormUrlEncodedContent(form));
        var code = System.Web.HttpUtility.ParseQueryString(posted.Headers.Location!.Query)["code"]!;
        // A verifier of 43 characters has the shortest length PKCE allows, so the request is well
        // formed and fails only because the verifier does not match the challenge.
        var exchange = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["client_id"] = settings.Google.ClientId,
            ["redirect_uri"] = "http://127.0.0.1:9/",
            ["code_verifier"] = new string('a', 43),
        };
        using var wrong = await http.PostAsync(settings.Google.TokenEndpoint, new FormUrlEncodedContent(exchange));
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        // The code is spent even by a failed exchange, so it cannot be guessed at.
        exchange["code_verifier"] = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
        // This verifier does belong to the challenge posted above, so a second 400 can only come
        // from the code being spent.
        using var retried = await http.PostAsync(settings.Google.TokenEndpoint, new FormUrlEncodedContent(exchange));
        Assert.Equal(HttpStatusCode.BadRequest, retried.StatusCode);
    }

    /// <summary>
    /// Returns the backend's bare sign-in answer. The client keeps its refresh token to itself, so
    /// the Google flow is run by hand and the resulting token posted directly, which leaves the
    /// test as the sole holder of the refresh token.
    /// </summary>
    private async Task<RawAnswer> SignInRawAsync()
    {
        var player = await backend.SignInAsync("Raw", "raw@example.org");
        // A second session of the same account, read straight off the wire.
        var settings = await player.Identity.ProviderSettingsAsync();
        string? idToken = null;
        using var http = backend.NewHttp();
        idToken = await GoogleDesktopSignIn.RunAsync(http, settings.Google, null, url => backend.BrowseGoogle(url, "Raw", "raw@example.org", ""), default);
        using var response = await http.PostAsJsonAsync("identity/signin", new { provider = "google", token = idToken });
        return (await response.Content.ReadFromJsonAsync<RawAnswer>())!;
    }

    /// <summary>
    /// Property names follow the JSON fields. Answers from both identity/signin and
    /// identity/refresh are read into it.
    /// </summary>
    private sealed record RawAnswer(string idToken, string refreshToken, string userId);
}
