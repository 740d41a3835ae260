using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Tavo.Server.Identity;

/// <summary>
/// Accepts "Authorization: Bearer" with one of our ID tokens whose session is still open, so that signing out
/// or revoking a session stops its ID tokens at once rather than when they expire.
/// </summary>
public sealed class TavoAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    IdTokens tokens,
    AccountStore accounts)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Tavo";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.NoResult();
        }
        var identity = await tokens.ValidateAsync(header[prefix.Length..].Trim(), SchemeName);
        var uid = identity?.FindFirst(IdTokens.UserIdClaim)?.Value;
        var sid = identity?.FindFirst(IdTokens.SessionClaim)?.Value;
        if (identity is null || string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(sid))
        {
            return AuthenticateResult.Fail("The ID token is not valid.");
        }
        if (!await accounts.IsSessionLiveAsync(sid, uid))
        {
            return AuthenticateResult.Fail("The session has ended.");
        }
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}

public static class CallerExtensions
{
    /// <summary>The signed-in caller's user id (the endpoints that call this require sign-in).</summary>
    public static string UserId(this ClaimsPrincipal user) =>
        user.FindFirst(IdTokens.UserIdClaim)?.Value ?? throw new InvalidOperationException("The caller is not signed in.");
}
