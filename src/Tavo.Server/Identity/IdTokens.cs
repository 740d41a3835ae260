/*
 * Creates and validates the server's own ID tokens, both with the one signing key held by
 * IdentityKeys. Issue writes the account and session into claims, and ValidateAsync returns those
 * claims as an identity or null. Issuer and audience come from the same options on both sides, so
 * changing either makes tokens already handed out fail validation.
 */
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavo.Server.Identity;

/// <summary>Issues and checks our own short-lived ID tokens.</summary>
public sealed class IdTokens(IdentityKeys keys, IOptions<TavoIdentityOptions> options, TimeProvider time)
{
    public const string UserIdClaim = "user_id";
    /// <summary>
    /// Sign-out reads this claim to find the session to revoke, so the name must match between
    /// issuing and reading.
    /// </summary>
    public const string SessionClaim = "sid";
    public const string ProviderClaim = "provider";

    /// <summary>
    /// Stops the handler from filling in absent times from the system clock; Issue sets all of them
    /// from the injected TimeProvider.
    /// </summary>
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TimeSpan Lifetime => TimeSpan.FromMinutes(options.Value.IdTokenMinutes);

    public string Issue(Account account, Session session)
    {
        // One clock reading serves all three times, so expiry minus issue time is exactly
        // Lifetime.
        var now = time.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Value.Issuer,
            Audience = options.Value.Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            SigningCredentials = keys.Signing.Credentials,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = account.UserId,
                [UserIdClaim] = account.UserId,
                [SessionClaim] = session.SessionId,
                [ProviderClaim] = session.Provider,
                ["name"] = account.DisplayName,
                ["email"] = account.Email,
                ["picture"] = account.PhotoUrl,
            },
        });
    }

    /// <summary>The token's identity when its signature, issuer, audience and lifetime hold; otherwise null.</summary>
    public async Task<ClaimsIdentity?> ValidateAsync(string token, string authenticationType)
    {
        var skew = TimeSpan.FromSeconds(options.Value.ClockSkewSeconds);
        // Accepting only ES256 ties validation to the algorithm expected of the signing key,
        // whatever the token's header names.
        var result = await handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = options.Value.Issuer,
            ValidAudience = options.Value.Audience,
            IssuerSigningKey = keys.Signing.SecurityKey,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            AuthenticationType = authenticationType,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = time.GetUtcNow().UtcDateTime;
                // The skew widens both ends. With 30 seconds, a token expiring at 12:00:00 passes
                // until just before 12:00:30, and one starting at 12:00:00 passes from 11:59:30.
                return expires is { } e && e + skew > now && (notBefore is not { } nb || nb - skew <= now);
            },
        });
        return result.IsValid ? result.ClaimsIdentity : null;
    }
}

/// <summary>Our signing key and the development provider's, each generated once into the data folder.</summary>
public sealed class IdentityKeys(ServerDataFolder folder)
{
    /// <summary>
    /// Lazy delays reading or creating the key file until first use and lets concurrent first
    /// callers share one result.
    /// </summary>
    private readonly Lazy<SigningKey> signing = new(() => SigningKey.LoadOrCreate(folder, "identity-signing-key.pem"));
    /// <summary>
    /// A separate file keeps the development provider from signing with the key that our own tokens
    /// rely on.
    /// </summary>
    private readonly Lazy<SigningKey> development = new(() => SigningKey.LoadOrCreate(folder, "dev-provider-google-key.pem"));

    public SigningKey Signing => signing.Value;

    public SigningKey DevelopmentGoogle => development.Value;
}
