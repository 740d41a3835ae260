/*
 * Maps the HTTP routes under /identity and connects the provider verifiers, the account store and
 * the token issuer. Sign-in exchanges a verified provider token for an account, a new session and
 * a token pair; refresh exchanges a refresh token for the next pair. Both build their reply
 * through Answer, so clients handle one shape. Sign-out revokes sessions, and the remaining routes
 * serve the account, client settings and signing key set.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Tavo.Server.Identity;

/// <summary>
/// Both fields are nullable because a client may omit them; SignInAsync checks them before use.
/// </summary>
public sealed record SignInRequest(string? Provider, string? Token);

public sealed record RefreshRequest(string? RefreshToken);

/// <summary>
/// ExpiresIn counts seconds and describes the ID token, not the refresh token.
/// </summary>
public sealed record SignInResponse(
    string IdToken, string RefreshToken, int ExpiresIn, string UserId, string DisplayName, string Email, string PhotoUrl, string Provider);

public sealed record AccountResponse(string UserId, string DisplayName, string Email, string PhotoUrl, string Provider);

public sealed record GoogleClientSettings(string ClientId, string AuthorizationEndpoint, string TokenEndpoint);

public sealed record FacebookClientSettings(string AppId, string ClientToken, string DeviceLoginEndpoint, string DeviceStatusEndpoint);

/// <summary>What a client needs to start each provider's flow; nothing secret.</summary>
public sealed record ProviderClientSettings(GoogleClientSettings Google, FacebookClientSettings Facebook);

public static class IdentityEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/identity");
        group.MapPost("/signin", SignInAsync);
        group.MapPost("/refresh", RefreshAsync);
        group.MapPost("/signout", SignOutAsync);
        // Only this route demands an authenticated caller. Sign-in and refresh must work without a
        // valid ID token, and sign-out looks for one itself.
        group.MapGet("/account", AccountAsync).RequireAuthorization();
        group.MapGet("/providers", Providers);
        group.MapGet("/keys", (IdentityKeys keys) => TypedResults.Json(keys.Signing.KeySet()));
    }

    private static async Task<Results<Ok<SignInResponse>, BadRequest<string>, UnauthorizedHttpResult>> SignInAsync(
        SignInRequest request, GoogleVerifier google, FacebookVerifier facebook, AccountStore accounts, IdTokens tokens,
        IOptions<TavoIdentityOptions> options, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(request.Token))
        {
            return TypedResults.BadRequest("A provider token is required.");
        }
        // The match is exact and case-sensitive, so "Google" is refused. After this check,
        // anything that isn't Google must be Facebook, which the choice below depends on.
        if (request.Provider is not (GoogleVerifier.Provider or FacebookVerifier.Provider))
        {
            return TypedResults.BadRequest("The provider must be \"google\" or \"facebook\".");
        }
        var profile = request.Provider == GoogleVerifier.Provider
            ? await google.VerifyAsync(request.Token, cancel)
            : await facebook.VerifyAsync(request.Token, cancel);
        if (profile is null)
        {
            // The client gets the same 401 whether the token was refused or the provider couldn't
            // be reached; the verifiers log the difference.
            return TypedResults.Unauthorized();
        }
        // The account comes first because the session is opened under its user id.
        var account = await accounts.SignInAsync(profile);
        var (session, refreshToken) = await accounts.OpenSessionAsync(account.UserId, profile.Provider, TimeSpan.FromDays(options.Value.RefreshTokenDays));
        return TypedResults.Ok(Answer(account, session, refreshToken, tokens));
    }

    private static async Task<Results<Ok<SignInResponse>, UnauthorizedHttpResult>> RefreshAsync(
        RefreshRequest request, AccountStore accounts, IdTokens tokens, IOptions<TavoIdentityOptions> options)
    {
        // The conditions run left to right: an empty token never reaches the store, and the
        // account is looked up only from a successful rotation. The reply must carry the rotated
        // refresh token, not the one received.
        if (string.IsNullOrEmpty(request.RefreshToken)
            || await accounts.RotateAsync(request.RefreshToken, TimeSpan.FromDays(options.Value.RefreshTokenDays)) is not { } rotated
            || await accounts.FindAsync(rotated.Session.UserId) is not { } account)
        {
            return TypedResults.Unauthorized();
        }
        return TypedResults.Ok(Answer(account, rotated.Session, rotated.RefreshToken, tokens));
    }

    /// <summary>Ends the session named by the refresh token, or by the caller's ID token; signing out twice is not an error.</summary>
    private static async Task<NoContent> SignOutAsync(HttpContext context, AccountStore accounts)
    {
        // The body is optional. Checking the content type first matters because ReadFromJsonAsync
        // throws when the request isn't JSON.
        var request = context.Request.HasJsonContentType() ? await context.Request.ReadFromJsonAsync<RefreshRequest>() : null;
        if (!string.IsNullOrEmpty(request?.RefreshToken))
        {
            await accounts.RevokeByTokenAsync(request.RefreshToken);
        }
        // Runs even after a refresh token was handled, so a request carrying both credentials
        // revokes by each. Authentication is tried by hand, so a caller without a valid ID token
        // still gets 204.
        var result = await context.AuthenticateAsync();
        if (result.Succeeded && result.Principal.FindFirst(IdTokens.SessionClaim)?.Value is { } sid)
        {
            await accounts.RevokeSessionAsync(sid);
        }
        return TypedResults.NoContent();
    }

    private static async Task<Results<Ok<AccountResponse>, NotFound>> AccountAsync(HttpContext context, AccountStore accounts)
    {
        // A valid ID token can name an account the store doesn't find, hence the 404.
        var account = await accounts.FindAsync(context.User.UserId());
        return account is null
            ? TypedResults.NotFound()
            : TypedResults.Ok(new AccountResponse(account.UserId, account.DisplayName, account.Email, account.PhotoUrl,
                context.User.FindFirst(IdTokens.ProviderClaim)?.Value ?? ""));
    }

    private static Ok<ProviderClientSettings> Providers(HttpContext context, IOptions<ProvidersOptions> options)
    {
        // The trailing slash makes the path base count as a folder when relative endpoints are
        // resolved against it.
        var self = new Uri($"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}/");
        // The scheme test is needed because a path such as "/dev/token" can parse as an absolute
        // file URI on Unix. Trimming its leading slash preserves the path base: under "/tavo" it
        // becomes "/tavo/dev/token" on the caller's host.
        string Absolute(string endpoint) => Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? endpoint
            : new Uri(self, endpoint.TrimStart('/')).ToString();
        var google = options.Value.Google;
        var facebook = options.Value.Facebook;
        return TypedResults.Ok(new ProviderClientSettings(
            new GoogleClientSettings(google.ClientId, Absolute(google.AuthorizationEndpoint), Absolute(google.TokenEndpoint)),
            new FacebookClientSettings(facebook.AppId, facebook.ClientToken, Absolute(facebook.DeviceLoginEndpoint), Absolute(facebook.DeviceStatusEndpoint))));
    }

    /// <summary>
    /// The provider comes from the session, since it records which one was used for this sign-in. A
    /// 60-minute lifetime is reported as 3600.
    /// </summary>
    private static SignInResponse Answer(Account account, Session session, string refreshToken, IdTokens tokens) =>
        new(tokens.Issue(account, session), refreshToken, (int)tokens.Lifetime.TotalSeconds,
            account.UserId, account.DisplayName, account.Email, account.PhotoUrl, session.Provider);
}
