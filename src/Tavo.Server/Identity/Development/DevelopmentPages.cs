/*
 * Builds the provider's HTML as strings: Page is the common frame, and the two form builders fill
 * it with the shared person fields. Neither form has an action, so each posts back to the address
 * it was shown at.
 */
using System.Text.Encodings.Web;

namespace Tavo.Server.Identity.Development;

/// <summary>The development provider's small HTML pages.</summary>
public static class DevelopmentPages
{
    /// <summary>
    /// Also encodes quotes, so its output can be used inside attribute values.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode any
    /// outside text in it with Text. The doubled dollar sign lets the CSS use single braces.
    /// </summary>
    public static string Page(string title, string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <title>{{Html.Encode(title)}}</title>
        <style>body{font-family:sans-serif;max-width:26em;margin:3em auto;padding:0 1em}label{display:block;margin:.8em 0}input[type=text],input[type=email],input[type=url]{width:100%;padding:.4em}button{margin:.6em .4em 0 0;padding:.5em 1.2em}</style>
        </head><body><h1>{{Html.Encode(title)}}</h1>{{body}}</body></html>
        """;

    public static string Hidden(string name, string value) => $"""<input type="hidden" name="{Html.Encode(name)}" value="{Html.Encode(value)}">""";

    public static string Text(string value) => Html.Encode(value);

    /// <summary>
    /// DevelopmentProvider reads these field names and repeats the required checks on the server.
    /// </summary>
    public const string PersonFields = """
        <label>Name <input type="text" name="name" required maxlength="100"></label>
        <label>E-mail <input type="email" name="email" required maxlength="200"></label>
        <label>Photo address (optional) <input type="url" name="photo" maxlength="500"></label>
        """;

    /// <summary>
    /// The hidden pairs carry the authorisation request through to the post.
    /// </summary>
    public static string GoogleForm(IEnumerable<KeyValuePair<string, string>> hidden, string clientId) => Page("Sign in (development provider)", $"""
        <p>Sign in to <b>{Text(clientId)}</b> with a development account. The same e-mail address is always the same account.</p>
        <form method="post">{string.Concat(hidden.Select(h => Hidden(h.Key, h.Value)))}{PersonFields}<button type="submit">Sign in</button></form>
        """);

    /// <summary>
    /// On Cancel, formnovalidate lets the form go without the required fields, so the handler must
    /// read consent first.
    /// </summary>
    public static string DeviceForm(string userCode, string? error) => Page("Connect a device (development provider)", $"""
        {(error is null ? "" : $"<p><b>{Text(error)}</b></p>")}
        <p>Enter the code shown by the game, then continue to let it use your name, e-mail and photo.</p>
        <form method="post"><label>Code <input type="text" name="user_code" required value="{Text(userCode)}" autocomplete="off"></label>{PersonFields}
        <button type="submit" name="consent" value="yes">Continue</button><button type="submit" name="consent" value="no" formnovalidate>Cancel</button></form>
        """);
}
