/*
 * Exposes push messaging over HTTP: signed-in users manage the topics of a device and hold its
 * event stream open, while operators send messages to a topic. Device routes check the id's form
 * and then claim the device for the user before doing anything else. A message sent through
 * SendAsync is stored by PushService and passed to the open streams, where StreamAsync filters it
 * by the device's topics and writes it out.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Tavo.Server.Identity;
using Tavo.Server.Services.Operators;

namespace Tavo.Server.Services.Push;

/// <summary>
/// Absent fields arrive as null, and SendAsync turns them into empty texts and an empty dictionary.
/// </summary>
public sealed record SendRequest(string? Title, string? Body, Dictionary<string, string>? Data);

public static class PushEndpoints
{
    /// <summary>
    /// Web defaults give camel-case names in the streamed JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(IEndpointRouteBuilder app)
    {
        // The handlers need a signed-in user for the device claim, so authorization is set on the
        // whole group.
        var devices = app.MapGroup("/push/devices/{deviceId}").RequireAuthorization();
        devices.MapPut("/topics/{topic}", (string deviceId, string topic, HttpContext context, PushService push) =>
            ChangeAsync(deviceId, topic, context, () => push.SubscribeAsync(deviceId, topic), push));
        devices.MapDelete("/topics/{topic}", (string deviceId, string topic, HttpContext context, PushService push) =>
            ChangeAsync(deviceId, topic, context, () => push.UnsubscribeAsync(deviceId, topic), push));
        devices.MapGet("/stream", StreamAsync);

        app.MapPost("/push/topics/{topic}/messages", SendAsync).AddEndpointFilter<OperatorFilter>();
    }

    /// <summary>
    /// The change comes as a delegate so that it runs only after both checks have passed.
    /// </summary>
    private static async Task<IResult> ChangeAsync(string deviceId, string topic, HttpContext context, Func<Task> change, PushService push)
    {
        if (!PushService.DeviceIdPattern().IsMatch(deviceId) || !PushService.TopicPattern().IsMatch(topic))
        {
            return TypedResults.BadRequest("Device ids are 8-128 letters, digits, '-' or '_'; topics 1-900 of [A-Za-z0-9._~%-].");
        }
        // Claiming also registers a device that is not yet known, so the first topic call of a
        // device makes the caller its owner.
        if (await push.ClaimDeviceAsync(deviceId, context.User.UserId()) == DeviceAccess.Forbidden)
        {
            return TypedResults.Forbid();
        }
        await change();
        return TypedResults.NoContent();
    }

    private static async Task<IResult> SendAsync(string topic, SendRequest request, PushService push)
    {
        if (!PushService.TopicPattern().IsMatch(topic))
        {
            return TypedResults.BadRequest("Topics are 1-900 of [A-Za-z0-9._~%-].");
        }
        var message = await push.SendAsync(topic, request.Title ?? "", request.Body ?? "", request.Data ?? []);
        return TypedResults.Accepted($"/push/topics/{topic}/messages/{message.Id}", message);
    }

    /// <summary>
    /// Server-sent events: every message of the device's topics, as event "message" with the message's id, so that
    /// a client reconnecting with Last-Event-ID gets what it missed.
    /// </summary>
    private static async Task StreamAsync(string deviceId, HttpContext context, PushService push, IOptions<PushOptions> options, TimeProvider time)
    {
        if (!PushService.DeviceIdPattern().IsMatch(deviceId))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (await push.ClaimDeviceAsync(deviceId, context.User.UserId()) == DeviceAccess.Forbidden)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var cancel = context.RequestAborted;
        // Listening starts before the missed messages are read; the other way round, a message
        // sent between the two steps would be lost. One sent in that gap can show up in both
        // places, and the id test in the loop drops the second copy.
        using var listener = push.Listen();
        context.Response.Headers.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        // Buffering would hold small events back, so it is switched off before the first write.
        context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        // A comment line, which event-stream clients ignore; flushing it sends the headers out
        // before there is any message.
        await context.Response.WriteAsync(": connected\n\n", cancel);
        await context.Response.Body.FlushAsync(cancel);

        // Only plain digits are accepted. A missing header, "-3" or "abc" gives -1, which skips
        // the replay and lets every new id through; "0" replays all stored messages of the
        // device's topics.
        var last = long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var resume) ? resume : -1;
        if (last >= 0)
        {
            foreach (var missed in await push.MissedAsync(deviceId, last))
            {
                await WriteAsync(context, missed, cancel);
                // Moves the mark forward: after replaying 6 and 7, a queued copy of 7 is skipped
                // and 8 is sent.
                last = missed.Id;
            }
        }
        var heartbeat = TimeSpan.FromSeconds(options.Value.HeartbeatSeconds);
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                // Ends the read when the heartbeat runs out or the client leaves. It is made anew
                // for each turn because a cancelled source cannot be used again.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                wait.CancelAfter(heartbeat);
                PushMessage message;
                try
                {
                    message = await listener.Reader.ReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    // Only the heartbeat ran out here; when the client has left, the filter does
                    // not match and the outer catch ends the stream.
                    await context.Response.WriteAsync(": keep-alive\n\n", cancel);
                    await context.Response.Body.FlushAsync(cancel);
                    continue;
                }
                // The listener hears messages of all topics, so the subscription is looked up for
                // each one. A topic added or removed while the stream is open therefore takes
                // effect without reconnecting.
                if (message.Id > last && await push.IsSubscribedAsync(deviceId, message.Topic))
                {
                    await WriteAsync(context, message, cancel);
                    last = message.Id;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The device went away.
        }
    }

    private static async Task WriteAsync(HttpContext context, PushMessage message, CancellationToken cancel)
    {
        // The JSON is not indented and line breaks inside texts are escaped, so it fits the single
        // "data:" line.
        var data = JsonSerializer.Serialize(message, Json);
        // The empty line ends the event, and the id is what a client sends back as Last-Event-ID.
        await context.Response.WriteAsync($"id: {message.Id}\nevent: message\ndata: {data}\n\n", cancel);
        await context.Response.Body.FlushAsync(cancel);
    }
}
