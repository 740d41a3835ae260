/*
 * Obtains a Google ID token through the system browser and a temporary loopback web server.
 * RunAsync creates the PKCE verifier and state, starts the listener, and only then opens the
 * browser, so the redirect has somewhere to land. ReceiveCodeAsync waits for that redirect and
 * checks it, and RunAsync then trades the code for the token. The verifier, state and redirect
 * address live in locals of a single run, and the listener is disposed when the run ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Web;

namespace Tavo.Client.Identity;

/// <summary>
/// Google sign-in for a desktop app (RFC 8252): the system browser opens the authorisation page, which redirects
/// to a one-shot listener on 127.0.0.1 at a free port; PKCE (S256) binds the code to this run and the state
/// value to this request.
/// </summary>
public static class GoogleDesktopSignIn
{
    private const int ListenAttempts = 5;
    private const string DoneHtml = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Tavo</title></head><body><p>{0}</p></body></html>";

    public static async Task<string> RunAsync(HttpClient http, GoogleClientSettings settings, string? clientSecret,
        Func<Uri, Task> openBrowser, CancellationToken cancellationToken)
    {
        // The verifier stays here until the token request; the browser address carries only its
        // hash. 32 random bytes become 43 characters once the padding is gone.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        using var listener = StartListener(out var redirectUri);

        // Parsing an empty string yields a collection whose ToString URL-encodes the pairs, which
        // a plain NameValueCollection would not do.
        var query = HttpUtility.ParseQueryString("");
        query["client_id"] = settings.ClientId;
        query["redirect_uri"] = redirectUri;
        query["response_type"] = "code";
        query["scope"] = "openid email profile";
        query["code_challenge"] = challenge;
        query["code_challenge_method"] = "S256";
        query["state"] = state;
        var authorize = new UriBuilder(settings.AuthorizationEndpoint) { Query = query.ToString() }.Uri;
        await openBrowser(authorize);

        var code = await ReceiveCodeAsync(listener, state, cancellationToken);
        // The redirect_uri must repeat the one sent in the authorisation request, port included,
        // or the code exchange is refused.
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["redirect_uri"] = redirectUri,
            ["client_id"] = settings.ClientId,
        };
        if (!string.IsNullOrEmpty(clientSecret))
        {
            form["client_secret"] = clientSecret;
        }
        using var response = await http.PostAsync(settings.TokenEndpoint, new FormUrlEncodedContent(form), cancellationToken);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken)) as JsonObject;
        var idToken = body?["id_token"]?.GetValue<string>();
        // A body that is JSON but not an object became null above, so it ends here like a missing
        // id_token, even with a success status.
        if (!response.IsSuccessStatusCode || string.IsNullOrEmpty(idToken))
        {
            throw new SignInException(SignInFailure.ProviderError, $"Google's token endpoint answered {(int)response.StatusCode}.");
        }
        return idToken;
    }

    /// <summary>
    /// Returns a listener that is already started, which the caller must dispose. Attempts 1 to 4
    /// swallow a failed start and probe a new port; on the fifth the filter no longer matches and
    /// the HttpListenerException reaches the caller.
    /// </summary>
    private static HttpListener StartListener(out string redirectUri)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            redirectUri = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(redirectUri);
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < ListenAttempts)
            {
                // Another program took the port between the probe and the start: pick another.
                listener.Close();
            }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The probe is disposed on return,
    /// which frees the port for the HttpListener but also leaves a moment in which another program
    /// can take it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task<string> ReceiveCodeAsync(HttpListener listener, string state, CancellationToken cancellationToken)
    {
        // GetContextAsync takes no cancellation token, so cancelling stops the listener instead,
        // which makes the pending wait fail; the filter below turns that failure into Cancelled
        // only if the token was really cancelled.
        await using var stop = cancellationToken.Register(listener.Stop);
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException && cancellationToken.IsCancellationRequested)
            {
                throw new SignInException(SignInFailure.Cancelled, "The Google sign-in was cancelled.", e);
            }
            var query = context.Request.QueryString;
            if (query["state"] is null && query["code"] is null && query["error"] is null)
            {
                // A stray request (a favicon, say): not the redirect.
                context.Response.StatusCode = (int)HttpStatusCode.NotFound;
                context.Response.Close();
                continue;
            }
            var error = query["error"];
            var code = query["code"];
            var ok = query["state"] == state && error is null && !string.IsNullOrEmpty(code);
            // The browser gets its page before any of the checks below throw, so the player sees
            // an outcome for a failed sign-in too.
            await RespondAsync(context, ok ? "Signed in. You can close this page and return to Tavo." : "The sign-in did not complete. You can close this page.");
            // State is checked before error and code, so an answer belonging to another request is
            // rejected whatever else it carries.
            if (query["state"] != state)
            {
                throw new SignInException(SignInFailure.ProviderError, "The sign-in answer did not match this request.");
            }
            if (error is not null)
            {
                throw new SignInException(error == "access_denied" ? SignInFailure.Cancelled : SignInFailure.ProviderError, $"Google answered \"{error}\".");
            }
            // State and error have been ruled out by now, so ok is false here only when the code
            // is missing or empty.
            return ok ? code! : throw new SignInException(SignInFailure.ProviderError, "Google's answer carried no code.");
        }
    }

    private static async Task RespondAsync(HttpListenerContext context, string text)
    {
        // DoneHtml is a format string, so a literal brace added to it, in a style rule for
        // instance, must be doubled.
        var bytes = Encoding.UTF8.GetBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, DoneHtml, WebUtility.HtmlEncode(text)));
        context.Response.ContentType = "text/html; charset=utf-8";
        // Counted in encoded bytes, not characters, which differ once the text goes beyond ASCII.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    /// <summary>
    /// Base64 in its URL-safe alphabet without padding, as PKCE requires: the bytes FB FF encode to
    /// "+/8=" and come out as "-_8".
    /// </summary>
    internal static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
