/*
 * Validates a Google ID token locally against signing keys fetched over HTTP and cached in this
 * instance, then maps its claims to a provider profile. VerifyAsync asks KeysAsync for the keys
 * and hands them to ValidateAsync; if no key matches the signature, it forces one fetch and
 * validates again. The key list and its fetch time are replaced only after a successful read, so a
 * failed fetch leaves the earlier keys in use.
 */
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavo.Server.Identity;

/// <summary>Checks a Google ID token against the provider's key set, its issuers and our client id.</summary>
public sealed class GoogleVerifier(ProviderHttp http, IOptions<ProvidersOptions> options, TimeProvider time, ILogger<GoogleVerifier> log)
{
    public const string Provider = "google";
    private readonly JsonWebTokenHandler handler = new();
    /// <summary>
    /// Admits one key fetch at a time; calls served from the cache don't wait on it.
    /// </summary>
    private readonly SemaphoreSlim refresh = new(1, 1);
    private IReadOnlyList<SecurityKey> keys = [];
    /// <summary>
    /// The minimum value makes the first call count as stale, so it fetches.
    /// </summary>
    private DateTimeOffset keysFetched = DateTimeOffset.MinValue;

    public async Task<ProviderProfile?> VerifyAsync(string idToken, CancellationToken cancel)
    {
        var google = options.Value.Google;
        var result = await ValidateAsync(idToken, google, await KeysAsync(google, force: false, cancel));
        if (result?.Exception is SecurityTokenSignatureKeyNotFoundException)
        {
            // The provider rotates keys: look again once before refusing.
            result = await ValidateAsync(idToken, google, await KeysAsync(google, force: true, cancel));
        }
        // A null result means there were no keys to check against, which refuses the token just as
        // a failed validation does.
        if (result is not { IsValid: true } || result.ClaimsIdentity is not { } identity)
        {
            log.LogInformation("A Google ID token was refused: {Reason}", result?.Exception?.GetType().Name ?? "no key set");
            return null;
        }
        var subject = identity.FindFirst("sub")?.Value;
        if (string.IsNullOrEmpty(subject))
        {
            return null;
        }
        return new ProviderProfile(Provider, subject, Claim(identity, "name"), Claim(identity, "email"), Claim(identity, "picture"));
    }

    private async Task<TokenValidationResult?> ValidateAsync(string idToken, GoogleProviderOptions google, IReadOnlyList<SecurityKey> signingKeys)
    {
        if (signingKeys.Count == 0)
        {
            return null;
        }
        return await handler.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuers = google.Issuers,
            ValidAudience = google.ClientId,
            IssuerSigningKeys = signingKeys,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                // This delegate replaces the library's own lifetime check, so it must itself
                // refuse a missing expiry. Expiry gets no tolerance, while not-before may lie up
                // to a minute ahead: at 12:00:00, a start of 12:01:00 passes and 12:01:01 fails.
                var now = time.GetUtcNow().UtcDateTime;
                return expires is { } e && e > now && (notBefore is not { } nb || nb <= now + TimeSpan.FromMinutes(1));
            },
        });
    }

    private async Task<IReadOnlyList<SecurityKey>> KeysAsync(GoogleProviderOptions google, bool force, CancellationToken cancel)
    {
        var fresh = time.GetUtcNow() - keysFetched < TimeSpan.FromMinutes(google.KeysCacheMinutes);
        if (!force && fresh && keys.Count > 0)
        {
            return keys;
        }
        // Waiting stays outside the try, so a cancelled wait never releases a slot it didn't take.
        await refresh.WaitAsync(cancel);
        try
        {
            using var response = await http.Client.GetAsync(http.Resolve(google.KeysEndpoint), cancel);
            if (!response.IsSuccessStatusCode)
            {
                log.LogWarning("The Google key set answered {Status}", (int)response.StatusCode);
                // The fetch time stays unchanged, so stale keys are requested again on the next
                // call.
                return keys;
            }
            var set = new JsonWebKeySet(await response.Content.ReadAsStringAsync(cancel));
            keys = [.. set.GetSigningKeys()];
            keysFetched = time.GetUtcNow();
            return keys;
        }
        catch (Exception e) when (e is HttpRequestException or ArgumentException or TaskCanceledException)
        {
            log.LogWarning("The Google key set could not be read: {Error}", e.GetType().Name);
            return keys;
        }
        finally
        {
            refresh.Release();
        }
    }

    private static string Claim(ClaimsIdentity identity, string type) => identity.FindFirst(type)?.Value ?? "";
}
