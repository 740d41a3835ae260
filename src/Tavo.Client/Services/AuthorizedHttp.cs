/*
 * Sends requests with a bearer token: SendAsync first uses the token source's current token and,
 * only on a 401, builds a second request and sends it with refresh set to true.
 */
using System.Net;
using System.Net.Http.Headers;
using Tavo.Client.Identity;

namespace Tavo.Client.Services;

/// <summary>Sends requests with the current ID token; a 401 refreshes the token once and tries again.</summary>
public sealed class AuthorizedHttp(HttpClient http, IIdTokenSource tokens)
{
    public HttpClient Http { get; } = http;

    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> request, CancellationToken cancellationToken,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var response = await SendOnceAsync(request(), false, completion, cancellationToken);
        if (response.StatusCode != HttpStatusCode.Unauthorized)
        {
            return response;
        }
        response.Dispose();
        // The factory runs again because an HttpRequestMessage can be sent only once. A second 401
        // goes back to the caller, who also owns the returned response.
        return await SendOnceAsync(request(), true, completion, cancellationToken);
    }

    private async Task<HttpResponseMessage> SendOnceAsync(HttpRequestMessage request, bool refresh, HttpCompletionOption completion, CancellationToken cancellationToken)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await tokens.GetIdTokenAsync(refresh, cancellationToken));
        return await Http.SendAsync(request, completion, cancellationToken);
    }
}
