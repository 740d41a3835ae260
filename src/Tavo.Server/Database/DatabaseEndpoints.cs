/*
 * Serves a tree of JSON values over HTTP, with one handler for reads, writes and streams.
 * HandleAsync parses the target and picks a branch; a TreeRequestException thrown on the way
 * becomes a JSON error answer there. Reads first ask TreeAccessRules for a view, which filters
 * what the caller sees, while writes ask it for a rule per path and check that rule inside the
 * callback given to TreeService.WriteAsync. A conditional PUT or DELETE also passes through
 * ContentionQueue before its body is read, and a write that loses its race reports back to that
 * queue through StaleAsync. The class keeps no state between requests; its static fields are
 * constants and prepared bytes.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Tavo.Server.Database;

/// <summary>
/// The database over HTTP: GET, PUT, PATCH and DELETE of the value at /db/{instance}/{path}, with entity tags
/// and If-Match compare-and-set, index-served queries, and event streams of a value and its changes.
/// </summary>
public static class DatabaseEndpoints
{
    public const string UserIdClaim = "user_id";
    private const string EventStream = "text/event-stream";
    private const string Prefix = "/db/";
    /// <summary>
    /// A line that starts with a colon is a comment in the event stream format, so clients skip it;
    /// the blank line after it ends the block.
    /// </summary>
    private static readonly byte[] KeepAliveComment = ": keep-alive\n\n"u8.ToArray();
    /// <summary>
    /// Deliberately unfinished JSON: StaleAsync appends the serialised value and the closing brace.
    /// </summary>
    private static readonly byte[] StaleOpening = Encoding.UTF8.GetBytes("{\"error\":\"The value has changed\",\"value\":");

    public static IEndpointRouteBuilder MapDatabaseEndpoints(this IEndpointRouteBuilder app)
    {
        // The route pattern only selects the handler. The instance and path are taken from the raw
        // target in ParseTarget, not from the route values, which have already been decoded.
        app.MapMethods("/db/{instance}/{**path}", [HttpMethods.Get, HttpMethods.Put, HttpMethods.Patch, HttpMethods.Delete], HandleAsync)
            .DisableAntiforgery();
        // Any other method gets the same kind of answer as every other refusal: a status and a JSON error.
        app.MapMethods("/db/{instance}/{**path}", [HttpMethods.Post, HttpMethods.Options, HttpMethods.Trace, HttpMethods.Connect, "PROPFIND"], context =>
        {
            context.Response.Headers.Allow = "GET, PUT, PATCH, DELETE";
            return ErrorAsync(context, StatusCodes.Status405MethodNotAllowed, "Use GET, PUT, PATCH or DELETE");
        }).DisableAntiforgery();
        return app;
    }

    /// <summary>
    /// Order matters here: the target is parsed and the instance checked before a branch touches
    /// the tree or the rules. Only TreeRequestException is turned into an answer; other exceptions
    /// pass on to the host.
    /// </summary>
    private static async Task HandleAsync(HttpContext context, TreeService tree, TreeAccessRules rules, ContentionQueue turns)
    {
        try
        {
            var (instance, path) = ParseTarget(context);
            TreeService.CheckInstance(instance);
            var uid = CallerOf(context);
            var method = context.Request.Method;
            if (HttpMethods.IsGet(method))
            {
                if (AcceptsEventStream(context.Request))
                {
                    await StreamAsync(context, tree, rules, instance, path, uid);
                }
                else if (context.Request.Query.ContainsKey("orderBy") || context.Request.Query.ContainsKey("equalTo") || context.Request.Query.ContainsKey("limitToFirst"))
                {
                    // Any one of the three parameters is enough to land here, so a request with
                    // only equalTo gets a 400 asking for orderBy instead of a plain read of the
                    // whole value.
                    await QueryAsync(context, tree, rules, instance, path, uid);
                }
                else
                {
                    await GetAsync(context, tree, rules, instance, path, uid);
                }
                return;
            }
            await WriteAsync(context, tree, rules, turns, instance, path, uid, method);
        }
        catch (TreeRequestException e)
        {
            await ErrorAsync(context, e.StatusCode, e.Message);
        }
    }

    /// <summary>The signed-in caller's user id, or null for an anonymous caller.</summary>
    public static string? CallerOf(HttpContext context) =>
        context.User.Identity?.IsAuthenticated == true ? context.User.FindFirst(UserIdClaim)?.Value : null;

    /// <summary>
    /// The instance and path from the raw request target, before any decoding or dot-segment removal, so that
    /// "..", "." and encoded slashes are refused rather than silently resolved.
    /// </summary>
    private static (string Instance, TreePath Path) ParseTarget(HttpContext context)
    {
        // The decoded request path is only a fallback for when the server offers no raw target.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        if (!raw.StartsWith(Prefix, StringComparison.Ordinal))
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "Database paths start with /db/{instance}/");
        }
        // For "main/users/u1/" the parts are "main", "users", "u1" and "": the first key becomes
        // the instance, the next two the path, and the empty last part is dropped.
        var parts = raw[Prefix.Length..].Split('/');
        var keys = new List<string>(parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0)
            {
                // Only the last part may be empty, which allows one trailing slash. "/db/" alone
                // passes here too but leaves no keys, so it ends in the 404 below.
                if (i == parts.Length - 1)
                {
                    continue;
                }
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Empty path segments are not allowed");
            }
            // This must look at the undecoded text. After decoding, "a%2fb" would be one key
            // containing a slash, no longer distinguishable from two levels when written as a
            // path.
            if (part.Contains("%2f", StringComparison.OrdinalIgnoreCase) || part.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Encoded slashes are not allowed in paths");
            }
            string decoded;
            try
            {
                decoded = Uri.UnescapeDataString(part);
            }
            catch (UriFormatException)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Badly encoded path");
            }
            // Tested after decoding, so "%2e%2e" is refused just like "..".
            if (decoded is "." or "..")
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Relative path segments are not allowed");
            }
            keys.Add(decoded);
        }
        if (keys.Count == 0)
        {
            throw new TreeRequestException(StatusCodes.Status404NotFound, "No database instance named");
        }
        return (keys[0], TreePath.FromSegments(keys.Skip(1)));
    }

    /// <summary>
    /// A substring test, so the type is also found inside a longer list or when parameters follow
    /// it.
    /// </summary>
    private static bool AcceptsEventStream(HttpRequest request) =>
        request.Headers.Accept.Any(a => a is not null && a.Contains(EventStream, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Refused(uid)".
    /// An anonymous caller gets 401, since signing in might help; a signed-in one gets 403.
    /// </summary>
    private static Exception Refused(string? uid) => uid is null
        ? new TreeRequestException(StatusCodes.Status401Unauthorized, "Sign in to use this path")
        : new TreeRequestException(StatusCodes.Status403Forbidden, "Permission denied");

    private static async Task GetAsync(HttpContext context, TreeService tree, TreeAccessRules rules, string instance, TreePath path, string? uid)
    {
        // A null view means the caller may not read here, and the refusal comes before the tree is
        // read.
        var view = await rules.ReadViewAsync(instance, path, uid, context.RequestAborted) ?? throw Refused(uid);
        var value = view.Apply(await tree.ReadAsync(instance, path, context.RequestAborted));
        // The tag is taken from the value after the view was applied, so it describes exactly what
        // this caller is sent.
        var etag = TreeNode.ETagOf(value);
        context.Response.Headers.ETag = etag;
        // The header is compared as one trimmed string, so 304 needs exactly this tag. The ETag
        // header is already set and goes out with the 304 too.
        if (context.Request.Headers.IfNoneMatch.ToString().Trim() == etag)
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await JsonAsync(context, StatusCodes.Status200OK, TreeNode.ToJsonBytes(value), withETag: false);
    }

    /// <summary>
    /// Finds matching keys first, then reads each child on its own and filters it through that
    /// key's view. A child that comes out null is left out, so a query with limitToFirst=5 can
    /// answer three entries when two of the five keys yield nothing.
    /// </summary>
    private static async Task QueryAsync(HttpContext context, TreeService tree, TreeAccessRules rules, string instance, TreePath path, string? uid)
    {
        var query = context.Request.Query;
        var orderBy = Single(query["orderBy"], "orderBy") ?? throw new TreeRequestException(StatusCodes.Status400BadRequest, "A query needs orderBy");
        // Accepts both refID and "refID". The length test keeps a lone quote character, which is
        // both first and last, from reaching the slice, where it would throw.
        if (orderBy.Length >= 2 && orderBy[0] == '"' && orderBy[^1] == '"')
        {
            orderBy = orderBy[1..^1];
        }
        var equalText = Single(query["equalTo"], "equalTo") ?? throw new TreeRequestException(StatusCodes.Status400BadRequest, "A query needs equalTo");
        int? limit = null;
        if (Single(query["limitToFirst"], "limitToFirst") is { } limitText)
        {
            // NumberStyles.None admits digits only, so "+5" and " 5" fail. "0" parses but is not
            // positive, and "99999999999" overflows an int; each of these gets the 400.
            limit = int.TryParse(limitText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new TreeRequestException(StatusCodes.Status400BadRequest, "limitToFirst must be a positive integer");
        }
        TreeNode? equalTo;
        try
        {
            // The parameter is JSON, so a string needs its quotes: abc without them fails to
            // parse, as does an empty parameter, and both get the 400 below.
            equalTo = TreeNode.FromJson(JsonNode.Parse(equalText), 1);
        }
        catch (JsonException)
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "equalTo must be JSON, e.g. \"abc\" with the quotes");
        }
        // Unlike a plain read this yields a function from child key to view, so what is visible
        // can differ between the children of one result.
        var views = await rules.QueryViewAsync(instance, path, uid, context.RequestAborted) ?? throw Refused(uid);
        var keys = await tree.QueryKeysAsync(instance, path, orderBy, equalTo, limit, context.RequestAborted);
        var results = new List<KeyValuePair<string, TreeNode>>();
        foreach (var key in keys)
        {
            var child = path.Child(key);
            if (views(key).Apply(await tree.ReadAsync(instance, child, context.RequestAborted)) is { } value)
            {
                results.Add(new(key, value));
            }
        }
        // Results keep their keys even when they are "0", "1", …: a query answers a map, never a list.
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, and so flushes it, before the buffer is copied
        // below. The tag is computed from these bytes, so changing the encoder would also change
        // the tags of results containing characters it treats differently.
        await using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in results)
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        await JsonAsync(context, StatusCodes.Status200OK, buffer.ToArray(), withETag: true);
    }

    /// <summary>
    /// A missing parameter gives null and leaves the decision to the caller. A repeated one is
    /// refused, because converting the values to a string would silently join them with a comma.
    /// </summary>
    private static string? Single(StringValues values, string name) => values.Count switch
    {
        0 => null,
        1 => values[0],
        _ => throw new TreeRequestException(StatusCodes.Status400BadRequest, $"{name} may be given once"),
    };

    /// <summary>
    /// The verdict of the callback in WriteAsync, turned into an HTTP answer only after the tree's
    /// write call has returned.
    /// </summary>
    private enum WriteStatus
    {
        Written,
        Stale,
        Denied,
    }

    /// <summary>
    /// Denied carries no body and no tag. Current is filled only for Stale, where StaleAsync needs
    /// the node itself.
    /// </summary>
    private sealed record WriteOutcome(WriteStatus Status, byte[] Json, string ETag, TreeNode? Current = null);

    /// <summary>
    /// Runs in three stages: an early check for conditional PUT and DELETE, then parsing the body
    /// into a list of path and value pairs, then a callback that compares, checks rules and sets.
    /// The early stage only saves work; the comparison in the callback is the one that decides.
    /// </summary>
    private static async Task WriteAsync(HttpContext context, TreeService tree, TreeAccessRules rules, ContentionQueue turns, string instance, TreePath path, string? uid, string method)
    {
        // Null means the write is unconditional and skips both tag comparisons.
        var ifMatch = context.Request.Headers.IfMatch.Count > 0 ? context.Request.Headers.IfMatch.ToString().Trim() : null;
        if (ifMatch is not null && !HttpMethods.IsPatch(method))
        {
            // Checked before waiting in line, so a caller without write access neither takes a
            // place in the queue nor receives the current value in a 412. The rule itself is
            // looked up again below for each path being set.
            _ = rules.WriteRuleFor(instance, path, uid) ?? throw Refused(uid);
            await turns.EnterAsync(instance, path, uid, context.RequestAborted);
            // A tag that differs from the last committed value is stale already: answer before reading the body.
            if (tree.TryPeek(instance, path, out var newest) && TreeNode.ETagOf(newest) != ifMatch)
            {
                await StaleAsync(context, turns, instance, path, uid, newest);
                return;
            }
        }
        List<KeyValuePair<TreePath, TreeNode?>> sets;
        if (HttpMethods.IsDelete(method))
        {
            // A null value stands for removal, so a delete goes through the same steps as a put.
            sets = [new(path, null)];
        }
        else
        {
            var body = await ReadBodyAsync(context, tree.Options);
            if (path.Depth >= tree.Options.MaxDepth)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "The path is deeper than the depth limit");
            }
            // Levels left for the body below the path. With MaxDepth 32 and a path of depth 3, a
            // PUT may nest 29 levels; a PATCH gets 28, because its values start below the path
            // rather than at it.
            var budget = tree.Options.MaxDepth - path.Depth;
            if (HttpMethods.IsPut(method))
            {
                sets = [new(path, TreeJson.Parse(body, budget))];
            }
            else
            {
                sets = tree.ChildSets(path, TreeJson.ParseUpdate(body, budget - 1));
            }
        }
        // Every path gets its rule before the write is submitted, so one refused path in a PATCH
        // refuses the whole request with nothing written.
        var ruled = new List<(TreePath Path, TreeNode? Value, WriteRule Rule)>();
        foreach (var (setPath, value) in sets)
        {
            var rule = rules.WriteRuleFor(instance, setPath, uid) ?? throw Refused(uid);
            ruled.Add((setPath, value, rule));
        }
        // PUT and DELETE have a single pair, whose value is the new value at the path, so it can
        // be answered directly. A PATCH must read the path again after its sets to return the
        // merged value.
        var returnsWritten = HttpMethods.IsPut(method) || HttpMethods.IsDelete(method);
        var outcome = await tree.WriteAsync(instance, c =>
        {
            // Applies to PATCH as well, which skipped the queue and the early check above.
            if (ifMatch is not null)
            {
                var current = tree.Present(instance, path, c.Read(path));
                var etag = TreeNode.ETagOf(current);
                if (etag != ifMatch)
                {
                    return new WriteOutcome(WriteStatus.Stale, TreeNode.ToJsonBytes(current), etag, current);
                }
            }
            // A rule may judge a node other than the one being set, so sets that share a governing
            // node are combined and judged once. When a PATCH changes two children under one such
            // node, the rule sees the node with both changes, never a state with only one.
            foreach (var group in ruled.GroupBy(r => r.Rule.Governing))
            {
                var before = c.Read(group.Key);
                var after = before;
                foreach (var (setPath, value, _) in group)
                {
                    after = TreeNode.With(after, setPath.RelativeTo(group.Key), value);
                }
                if (!group.First().Rule.Allows(before, after))
                {
                    return new WriteOutcome(WriteStatus.Denied, [], "");
                }
            }
            // Reached only when the tag matched and every group was allowed. Setting earlier would
            // leave part of a PATCH in place when a later group is denied.
            foreach (var (setPath, value, _) in ruled)
            {
                c.Set(setPath, value);
            }
            var result = returnsWritten ? sets[0].Value : c.Read(path);
            return new WriteOutcome(WriteStatus.Written, TreeNode.ToJsonBytes(result), TreeNode.ETagOf(result));
        }, context.RequestAborted);
        switch (outcome.Status)
        {
            case WriteStatus.Stale:
                await StaleAsync(context, turns, instance, path, uid, outcome.Current);
                break;
            case WriteStatus.Denied:
                throw Refused(uid);
            default:
                // Set before the minimal answer is considered, so the 204 carries the new tag as
                // well.
                context.Response.Headers.ETag = outcome.ETag;
                if (context.Request.Headers["Prefer"].ToString().Contains("return=minimal", StringComparison.OrdinalIgnoreCase))
                {
                    // The writer already has the value; the tag is all it needs back.
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                }
                await JsonAsync(context, StatusCodes.Status200OK, outcome.Json, withETag: false);
                break;
        }
    }

    /// <summary>412 with the current value; the loser holds the turn for its next try (see <see cref="ContentionQueue"/>).</summary>
    private static async Task StaleAsync(HttpContext context, ContentionQueue turns, string instance, TreePath path, string? uid, TreeNode? current)
    {
        // Done before the answer is sent, so that the turn is already in place when the client
        // retries. The turn's time also starts counting here, not when the client receives the
        // answer.
        turns.Lost(instance, path, uid);
        var value = TreeNode.ToJsonBytes(current);
        var response = context.Response;
        response.StatusCode = StatusCodes.Status412PreconditionFailed;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.ETag = TreeNode.ETagOf(current);
        // {"error":…,"value":…} written in pieces (the value can be large and is already serialised) but sent
        // with one flush: the loser is waiting to retry, and each flush of its own would be a packet of its own.
        response.ContentLength = StaleOpening.Length + value.Length + 1;
        var body = response.BodyWriter;
        body.Write(StaleOpening);
        body.Write(value);
        // This brace is the extra 1 in the content length, which must match the bytes written
        // exactly: the opening is 41 bytes, so a 4-byte value gives 41 + 4 + 1 = 46.
        body.Write("}"u8);
        await body.FlushAsync(context.RequestAborted);
    }

    /// <summary>The request body, refusing bodies over the size limit (413) and empty ones (400).</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContext context, DatabaseOptions options)
    {
        // With no announced length this comparison is false, and the limit is enforced by the loop
        // below instead.
        if (context.Request.ContentLength > options.MaxBodyBytes)
        {
            throw new TreeRequestException(StatusCodes.Status413PayloadTooLarge, $"Bodies are limited to {options.MaxBodyBytes} bytes");
        }
        // A length of zero is left to the loop, which reads nothing and ends in the 400 for a
        // missing body.
        if (context.Request.ContentLength is > 0 and var length)
        {
            // The usual case: read straight into a buffer of the announced size.
            var exact = new byte[length];
            try
            {
                await context.Request.Body.ReadExactlyAsync(exact, context.RequestAborted);
            }
            catch (EndOfStreamException)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "The body is shorter than its Content-Length");
            }
            return exact;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never grows past the limit; a body
            // of exactly MaxBodyBytes is still accepted.
            if (buffer.Length + read > options.MaxBodyBytes)
            {
                throw new TreeRequestException(StatusCodes.Status413PayloadTooLarge, $"Bodies are limited to {options.MaxBodyBytes} bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "A JSON body is required");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Holds the request open and copies messages from a subscription to the client until the
    /// subscription closes or the client leaves. Disposal of the subscription is tied to this
    /// method, so it happens on every way out.
    /// </summary>
    private static async Task StreamAsync(HttpContext context, TreeService tree, TreeAccessRules rules, string instance, TreePath path, string? uid)
    {
        // The access check comes before anything is sent, while a refusal can still be answered
        // with a 401 or 403 status.
        var view = await rules.ReadViewAsync(instance, path, uid, context.RequestAborted) ?? throw Refused(uid);
        await tree.EnsureStartedAsync();
        var lastId = context.Request.Headers["Last-Event-ID"].ToString();
        // Event ids arrive without the quotes that entity tags have, so they are put back: abc
        // becomes "abc". No header means null, a client with nothing to resume from.
        using var subscription = tree.Listeners.Subscribe(instance, path, view, lastId.Length == 0 ? null : "\"" + lastId + "\"");
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = EventStream;
        response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var aborted = context.RequestAborted;
        try
        {
            // Sends the headers and a first comment at once, so the client knows the stream is
            // open even if no event follows for a while.
            await response.Body.WriteAsync(": open\n\n"u8.ToArray(), aborted);
            await response.Body.FlushAsync(aborted);
            while (true)
            {
                // When the result is open but has neither a message nor a keep-alive, nothing is
                // written and the loop simply waits again.
                var (open, message, keepAlive) = await subscription.NextAsync(aborted);
                if (!open)
                {
                    break;
                }
                // Kestrel flushes each write of an unbuffered body itself.
                if (message is not null)
                {
                    await response.Body.WriteAsync(message, aborted);
                }
                else if (keepAlive)
                {
                    await response.Body.WriteAsync(KeepAliveComment, aborted);
                }
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away.
        }
    }

    /// <summary>
    /// Once a response has started, its status and headers are already fixed, so an error raised
    /// then is dropped here. Serialising the message adds its quotes and escapes any inside it.
    /// </summary>
    private static Task ErrorAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        return JsonAsync(context, status, Encoding.UTF8.GetBytes("{\"error\":" + JsonSerializer.Serialize(message) + "}"), withETag: false);
    }

    /// <summary>
    /// Pass withETag only when the tag should come from the bytes themselves, as for query results.
    /// Callers holding a tree value set the header first and pass false, and errors carry no tag.
    /// </summary>
    private static async Task JsonAsync(HttpContext context, int status, byte[] json, bool withETag)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (withETag)
        {
            context.Response.Headers.ETag = TreeNode.ETagOf(json);
        }
        context.Response.ContentLength = json.Length;
        await context.Response.Body.WriteAsync(json, context.RequestAborted);
    }
}
