/*
 * Plays the part of two sign-in providers locally. In the Google flow, the authorise page checks
 * the request, its post stores a one-time code, and the token endpoint swaps that code for an ID
 * token signed with the key published at the key-set endpoint. In the Facebook flow, a device
 * login is started, a person approves or declines it on the consent page, and the polling endpoint
 * turns an approval into an access token that the check and profile endpoints accept.
 * DevelopmentState carries the codes, logins and tokens between requests, and expiry is judged by
 * the injected clock.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavo.Server.Identity.Development;

/// <summary>
/// Answers the Google (authorisation code with PKCE, token, key set) and Facebook (device login, token check,
/// profile) endpoints the identity service checks, so that sign-in works on a machine with no internet.
/// </summary>
public static class DevelopmentProvider
{
    /// <summary>
    /// Counts from the moment the form is posted; a code whose expiry equals the current time is
    /// already refused.
    /// </summary>
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Used for both the ID token's expiry and the expires_in answer, so the two stay equal.
    /// </summary>
    private static readonly TimeSpan ProviderTokenLifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// Reported to clients as 5,184,000 seconds.
    /// </summary>
    private static readonly TimeSpan FacebookTokenLifetime = TimeSpan.FromDays(60);

    // Facebook's device-login error subcodes, which clients branch on.
    private const int FacebookPendingSubcode = 1349174;
    private const int FacebookExpiredSubcode = 1349152;
    private const int FacebookDeclinedSubcode = 1349173;
    /// <summary>
    /// Shared by the pending, declined and expired answers, so a polling client has to look at the
    /// subcode to tell them apart.
    /// </summary>
    private const int FacebookDeviceErrorCode = 31;
    /// <summary>
    /// Stands for a bad token of any kind here: the app's own credentials as well as a person's
    /// access token.
    /// </summary>
    private const int FacebookOAuthErrorCode = 190;

    /// <summary>
    /// The authorise and device pages use one path for GET and POST because their forms post back
    /// to their own address. Antiforgery is turned off on the posts, since the forms carry no such
    /// token and the remaining posts come from programs, not pages.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(DevelopmentPaths.GoogleAuthorize, GoogleAuthorizePage);
        app.MapPost(DevelopmentPaths.GoogleAuthorize, GoogleAuthorizeAsync).DisableAntiforgery();
        app.MapPost(DevelopmentPaths.GoogleToken, GoogleTokenAsync).DisableAntiforgery();
        app.MapGet(DevelopmentPaths.GoogleKeys, (IdentityKeys keys) => TypedResults.Json(keys.DevelopmentGoogle.KeySet()));

        app.MapPost(DevelopmentPaths.FacebookDeviceLogin, FacebookDeviceLoginAsync).DisableAntiforgery();
        app.MapGet(DevelopmentPaths.FacebookDevicePage, (string? user_code) => Html(DevelopmentPages.DeviceForm(user_code ?? "", null)));
        app.MapPost(DevelopmentPaths.FacebookDevicePage, FacebookDeviceConsentAsync).DisableAntiforgery();
        app.MapPost(DevelopmentPaths.FacebookDeviceStatus, FacebookDeviceStatusAsync).DisableAntiforgery();
        app.MapGet(DevelopmentPaths.FacebookDebugToken, FacebookDebugToken);
        app.MapGet(DevelopmentPaths.FacebookProfile, FacebookProfile);
    }

    private static IResult GoogleAuthorizePage(HttpContext context, IOptions<ProvidersOptions> options)
    {
        // A parameter sent twice is joined with a comma, so a doubled client_id no longer equals
        // the configured one and is refused.
        var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        var error = CheckAuthorizationRequest(query, options.Value.Google.ClientId);
        if (error is not null)
        {
            // The refusal is shown as a page and not sent to redirect_uri, since that address may
            // be the very thing that failed the check.
            return Html(DevelopmentPages.Page("Sign-in request refused", $"<p>{DevelopmentPages.Text(error)}</p>"), StatusCodes.Status400BadRequest);
        }
        // Only these fields travel on through the form, and absent ones are left out.
        // response_type is not among them, which is why the check on the post has to treat a
        // missing one as "code".
        string[] carried = ["client_id", "redirect_uri", "state", "code_challenge", "code_challenge_method", "scope"];
        var hidden = carried.Where(query.ContainsKey).Select(k => KeyValuePair.Create(k, query[k]));
        return Html(DevelopmentPages.GoogleForm(hidden, options.Value.Google.ClientId));
    }

    private static async Task<IResult> GoogleAuthorizeAsync(HttpContext context, IOptions<ProvidersOptions> options, DevelopmentState state, TimeProvider time)
    {
        var form = await context.Request.ReadFormAsync();
        var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
        // The request is checked again because the hidden fields come back from the browser and
        // may differ from what the page was given. The person is checked only once the request
        // itself has passed.
        var error = CheckAuthorizationRequest(fields, options.Value.Google.ClientId) ?? CheckPerson(fields);
        if (error is not null)
        {
            return Html(DevelopmentPages.Page("Sign-in request refused", $"<p>{DevelopmentPages.Text(error)}</p>"), StatusCodes.Status400BadRequest);
        }
        // The indexers cannot miss here: the checks above fail when name, email, client_id,
        // redirect_uri or code_challenge is absent. The photo is optional and falls back to an
        // empty string.
        var user = DevelopmentUser.From("google", fields["name"], fields["email"], fields.GetValueOrDefault("photo", ""));
        var code = ServerDataFolder.RandomToken();
        // The code is tied to the client, redirect address and challenge of this request; the
        // token endpoint compares all three before it answers.
        state.Codes[code] = new AuthorizationCode(fields["client_id"], fields["redirect_uri"], fields["code_challenge"], user, time.GetUtcNow() + CodeLifetime);
        var redirect = fields["redirect_uri"];
        // Keeps a query that the redirect address already has: "/cb" becomes "/cb?code=…", while
        // "/cb?x=1" becomes "/cb?x=1&code=…".
        var separator = redirect.Contains('?') ? '&' : '?';
        var target = $"{redirect}{separator}code={Uri.EscapeDataString(code)}&state={Uri.EscapeDataString(fields.GetValueOrDefault("state", ""))}";
        return Results.Redirect(target);
    }

    private static async Task<IResult> GoogleTokenAsync(HttpContext context, DevelopmentState state, IdentityKeys keys, IOptions<ProvidersOptions> options, TimeProvider time)
    {
        var form = await context.Request.ReadFormAsync();
        if (form["grant_type"] != "authorization_code")
        {
            return OAuthError("unsupported_grant_type");
        }
        var now = time.GetUtcNow();
        // A code is good for one exchange, whatever its outcome.
        if (!state.Codes.TryRemove(form["code"].ToString(), out var grant) || grant.Expires <= now)
        {
            // Unknown, already used and expired codes get the same answer. The code is removed
            // before the remaining checks, so a client that fails them must start again from the
            // authorise page.
            return OAuthError("invalid_grant");
        }
        // A missing verifier reads as an empty string and fails the length test; 43 is the
        // shortest that PKCE allows. The SHA-256 of the verifier must equal the challenge stored
        // with the code, which shows that the caller is the one who began the sign-in.
        var verifier = form["code_verifier"].ToString();
        if (grant.ClientId != form["client_id"] || grant.RedirectUri != form["redirect_uri"]
            || verifier.Length < 43 || ServerDataFolder.Sha256Base64Url(verifier) != grant.CodeChallenge)
        {
            return OAuthError("invalid_grant");
        }
        // With the default times off, the handler adds none from the system clock, so the token's
        // times come only from the injected clock used for the rest of the flow.
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        var idToken = handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Value.Development.GoogleIssuer,
            Audience = grant.ClientId,
            IssuedAt = now.UtcDateTime,
            Expires = (now + ProviderTokenLifetime).UtcDateTime,
            SigningCredentials = keys.DevelopmentGoogle.Credentials,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = grant.User.Subject,
                ["email"] = grant.User.Email,
                ["email_verified"] = true,
                ["name"] = grant.User.Name,
                ["picture"] = grant.User.PhotoUrl,
            },
        });
        // The ID token carries the person's details. The access token is a fresh random value that
        // is not recorded in the state.
        return TypedResults.Json(new JsonObject
        {
            ["access_token"] = ServerDataFolder.RandomToken(),
            ["id_token"] = idToken,
            ["expires_in"] = (int)ProviderTokenLifetime.TotalSeconds,
            ["token_type"] = "Bearer",
            ["scope"] = "openid email profile",
        });
    }

    private static async Task<IResult> FacebookDeviceLoginAsync(HttpContext context, DevelopmentState state, IOptions<ProvidersOptions> options, TimeProvider time)
    {
        var fields = await FieldsAsync(context);
        if (!IsClientToken(fields, options.Value.Facebook))
        {
            return FacebookError("Invalid OAuth access token.", FacebookOAuthErrorCode, null);
        }
        var development = options.Value.Development;
        // The expiry is fixed now; approving the login later does not extend it.
        var login = state.StartDeviceLogin(time.GetUtcNow() + TimeSpan.FromMinutes(development.DeviceCodeMinutes));
        // Built from the incoming request, so the page has the same host, port and path base by
        // which the client reached this server.
        var page = $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}{DevelopmentPaths.FacebookDevicePage}";
        return TypedResults.Json(new JsonObject
        {
            ["code"] = login.Code,
            ["user_code"] = login.UserCode,
            ["verification_uri"] = page,
            ["expires_in"] = development.DeviceCodeMinutes * 60,
            ["interval"] = development.DevicePollSeconds,
        });
    }

    private static async Task<IResult> FacebookDeviceConsentAsync(HttpContext context, DevelopmentState state, TimeProvider time)
    {
        var form = await context.Request.ReadFormAsync();
        var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
        var userCode = fields.GetValueOrDefault("user_code", "");
        var login = state.FindByUserCode(userCode);
        // A login is decided once: after an approval or a refusal, the code is turned away with
        // the same message as an unknown or expired one.
        if (login is null || login.Expires <= time.GetUtcNow() || login.User is not null || login.Declined)
        {
            return Html(DevelopmentPages.DeviceForm(userCode, "That code is not valid or has expired."), StatusCodes.Status400BadRequest);
        }
        // Comes before the person check because the Cancel button may send empty fields. Any value
        // other than "yes", or none at all, counts as declining.
        if (fields.GetValueOrDefault("consent") != "yes")
        {
            login.Declined = true;
            return Html(DevelopmentPages.Page("Cancelled", "<p>The device was not connected. You can close this page.</p>"));
        }
        if (CheckPerson(fields) is { } error)
        {
            // The login stays undecided, so the person can correct the form and post the same code
            // again.
            return Html(DevelopmentPages.DeviceForm(userCode, error), StatusCodes.Status400BadRequest);
        }
        // Setting User is the approval: the next poll finds it and issues the token.
        login.User = DevelopmentUser.From("facebook", fields["name"], fields["email"], fields.GetValueOrDefault("photo", ""));
        return Html(DevelopmentPages.Page("Connected", "<p>You are signed in on the device. You can close this page.</p>"));
    }

    private static async Task<IResult> FacebookDeviceStatusAsync(HttpContext context, DevelopmentState state, IOptions<ProvidersOptions> options, TimeProvider time)
    {
        var fields = await FieldsAsync(context);
        if (!IsClientToken(fields, options.Value.Facebook))
        {
            return FacebookError("Invalid OAuth access token.", FacebookOAuthErrorCode, null);
        }
        // A missing code becomes an empty string and is looked up like any other.
        var code = fields.GetValueOrDefault("code", "");
        if (!state.DeviceLogins.TryGetValue(code, out var login) || login.Expires <= time.GetUtcNow())
        {
            // Clears out a login that has run out; for an unknown code the removal does nothing.
            state.DeviceLogins.TryRemove(code, out _);
            return FacebookError("The code has expired.", FacebookDeviceErrorCode, FacebookExpiredSubcode);
        }
        if (login.Declined)
        {
            // The refusal is reported once. The entry is then gone, so a further poll is told that
            // the code has expired.
            state.DeviceLogins.TryRemove(code, out _);
            return FacebookError("The person declined to connect the device.", FacebookDeviceErrorCode, FacebookDeclinedSubcode);
        }
        // The order matters: while User is null the right side is not evaluated, so a pending
        // login stays in place. Once approved, the removal decides which of two simultaneous polls
        // gets the token; the other is told it is pending.
        if (login.User is null || !state.DeviceLogins.TryRemove(code, out _))
        {
            return FacebookError("Authorization pending.", FacebookDeviceErrorCode, FacebookPendingSubcode);
        }
        var token = ServerDataFolder.RandomToken();
        // The person's details are stored with the token, so the check and profile endpoints no
        // longer need the device login.
        state.FacebookTokens[token] = new IssuedAccessToken(login.User, time.GetUtcNow() + FacebookTokenLifetime);
        return TypedResults.Json(new JsonObject { ["access_token"] = token, ["expires_in"] = (int)FacebookTokenLifetime.TotalSeconds });
    }

    private static IResult FacebookDebugToken(string? input_token, string? access_token, DevelopmentState state, IOptions<ProvidersOptions> options, TimeProvider time)
    {
        var facebook = options.Value.Facebook;
        // This endpoint wants the app id with the app secret, whereas the device endpoints take
        // the app id with the client token. A mismatch is a 400.
        if (access_token != $"{facebook.AppId}|{facebook.AppSecret}")
        {
            return FacebookError("Invalid OAuth access token.", FacebookOAuthErrorCode, null);
        }
        if (input_token is null || !state.FacebookTokens.TryGetValue(input_token, out var issued) || issued.Expires <= time.GetUtcNow())
        {
            // A bad input_token is a valid question with a negative answer, so it returns 200 with
            // is_valid false. Callers must read that field and not rely on the status code.
            return TypedResults.Json(new JsonObject
            {
                ["data"] = new JsonObject
                {
                    ["is_valid"] = false,
                    ["error"] = new JsonObject { ["code"] = FacebookOAuthErrorCode, ["message"] = "Invalid OAuth access token." },
                },
            });
        }
        // expires_at is a point in time in Unix seconds, unlike the expires_in durations
        // elsewhere. user_id is the same subject that the profile endpoint returns as id, so a
        // caller can match the two.
        return TypedResults.Json(new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["app_id"] = facebook.AppId,
                ["type"] = "USER",
                ["application"] = "Tavo",
                ["expires_at"] = issued.Expires.ToUnixTimeSeconds(),
                ["is_valid"] = true,
                ["scopes"] = new JsonArray("public_profile", "email"),
                ["user_id"] = issued.User.Subject,
            },
        });
    }

    private static IResult FacebookProfile(string? access_token, DevelopmentState state, TimeProvider time)
    {
        // The person's token alone is enough here; no app credentials are asked for.
        if (access_token is null || !state.FacebookTokens.TryGetValue(access_token, out var issued) || issued.Expires <= time.GetUtcNow())
        {
            return FacebookError("Invalid OAuth access token.", FacebookOAuthErrorCode, null);
        }
        var user = issued.User;
        var profile = new JsonObject { ["id"] = user.Subject, ["name"] = user.Name, ["email"] = user.Email };
        // Without a photo the picture property is left out altogether, so clients must cope with
        // its absence.
        if (user.PhotoUrl.Length > 0)
        {
            profile["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = user.PhotoUrl, ["is_silhouette"] = false } };
        }
        return TypedResults.Json(profile);
    }

    /// <summary>RFC 8252: a desktop client's redirect goes to a loopback address over plain HTTP, with PKCE S256.</summary>
    private static string? CheckAuthorizationRequest(IReadOnlyDictionary<string, string> fields, string clientId)
    {
        // Returns a message for the first rule broken, or null when the request is acceptable. A
        // missing client_id reads as null and fails this comparison.
        if (fields.GetValueOrDefault("client_id") != clientId)
        {
            return "Unknown client.";
        }
        if (fields.GetValueOrDefault("response_type", "code") != "code")
        {
            return "Only the authorisation code flow is supported.";
        }
        // A missing or relative address fails TryCreate. An https address is refused even on
        // loopback, and the port is left free, since a desktop client picks its own.
        if (!Uri.TryCreate(fields.GetValueOrDefault("redirect_uri"), UriKind.Absolute, out var redirect)
            || redirect.Scheme != "http" || !redirect.IsLoopback)
        {
            return "The redirect address must be a loopback address.";
        }
        // Both parts are needed: a request that leaves out the method is refused even if it has a
        // challenge.
        if (fields.GetValueOrDefault("code_challenge_method") != "S256" || string.IsNullOrEmpty(fields.GetValueOrDefault("code_challenge")))
        {
            return "A PKCE code challenge (S256) is required.";
        }
        return null;
    }

    /// <summary>
    /// Returns the message to show, or null when the fields are acceptable. Trimming serves only
    /// these checks; the dictionary keeps what was typed.
    /// </summary>
    private static string? CheckPerson(IReadOnlyDictionary<string, string> fields)
    {
        var name = fields.GetValueOrDefault("name", "").Trim();
        var email = fields.GetValueOrDefault("email", "").Trim();
        var photo = fields.GetValueOrDefault("photo", "").Trim();
        if (name.Length == 0)
        {
            return "A name is required.";
        }
        if (email.Length < 3 || !email.Contains('@') || email.StartsWith('@') || email.EndsWith('@'))
        {
            return "A valid e-mail address is required.";
        }
        // An empty photo passes. Otherwise the address must be absolute, and the scheme test keeps
        // out links such as "javascript:" or "file:".
        if (photo.Length > 0 && !(Uri.TryCreate(photo, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
        {
            return "The photo address must be an http or https address.";
        }
        return null;
    }

    /// <summary>
    /// A missing access_token is null and cannot equal the joined text, so it counts as a mismatch.
    /// </summary>
    private static bool IsClientToken(IReadOnlyDictionary<string, string> fields, FacebookProviderOptions facebook) =>
        fields.GetValueOrDefault("access_token") == $"{facebook.AppId}|{facebook.ClientToken}";

    private static async Task<Dictionary<string, string>> FieldsAsync(HttpContext context)
    {
        // Clients may send parameters in the query, in the form or in both; the form is read
        // second, so it wins for a repeated name. The content-type test is needed because
        // ReadFormAsync throws on a body that is not a form.
        var fields = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        if (context.Request.HasFormContentType)
        {
            foreach (var field in await context.Request.ReadFormAsync())
            {
                fields[field.Key] = field.Value.ToString();
            }
        }
        return fields;
    }

    private static IResult OAuthError(string error) => TypedResults.Json(new JsonObject { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult FacebookError(string message, int code, int? subcode)
    {
        var error = new JsonObject { ["message"] = message, ["type"] = "OAuthException", ["code"] = code };
        // The subcode property is left out when there is none, so clients see it only on the
        // device-login errors.
        if (subcode is { } s)
        {
            error["error_subcode"] = s;
        }
        return TypedResults.Json(new JsonObject { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);
    }

    private static ContentHttpResult Html(string html, int status = StatusCodes.Status200OK) =>
        TypedResults.Content(html, "text/html; charset=utf-8", statusCode: status);
}
