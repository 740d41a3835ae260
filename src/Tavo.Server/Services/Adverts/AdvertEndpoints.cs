/*
 * Exposes the advert lifecycle over HTTP as POST routes under /adverts: load returns an id, and
 * show, click, close and reward act on it. Handlers take the user id from the signed-in caller,
 * not from the route or body, pass it to AdvertService and turn the AdvertOutcome into a status
 * code. The group must require authorization, because UserId throws when the claim is missing.
 */
using Tavo.Server.Identity;

namespace Tavo.Server.Services.Adverts;

/// <summary>
/// UnitId is null when the body omits it; the load handler answers that like an unknown unit.
/// </summary>
public sealed record LoadRequest(string? UnitId);

/// <summary>
/// RemainingSeconds carries a value only when a reward is refused as not_shown or not_watched;
/// otherwise it stays 0.
/// </summary>
public sealed record AdvertError(string Error, double RemainingSeconds = 0);

public static class AdvertEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/adverts").RequireAuthorization();
        group.MapPost("/load", async Task<IResult> (LoadRequest request, HttpContext context, AdvertService adverts) =>
        {
            if (request.UnitId is null || !adverts.IsUnit(request.UnitId))
            {
                return TypedResults.BadRequest(new AdvertError("unknown_unit"));
            }
            var loaded = await adverts.LoadAsync(context.User.UserId(), request.UnitId);
            // No fill is an expected result, so it gets its own error code, which lets the client
            // tell it from a bad unit id.
            return loaded is null ? TypedResults.Json(new AdvertError("no_fill"), statusCode: StatusCodes.Status503ServiceUnavailable) : TypedResults.Ok(loaded);
        });
        group.MapPost("/{adId}/show", async (string adId, HttpContext context, AdvertService adverts) =>
        {
            var (outcome, impression) = await adverts.ShowAsync(context.User.UserId(), adId);
            return outcome == AdvertOutcome.Ok ? TypedResults.Ok(impression) : Refusal(outcome, 0);
        });
        group.MapPost("/{adId}/click", async (string adId, HttpContext context, AdvertService adverts) =>
            Done(await adverts.ClickAsync(context.User.UserId(), adId)));
        group.MapPost("/{adId}/close", async (string adId, HttpContext context, AdvertService adverts) =>
            Done(await adverts.CloseAsync(context.User.UserId(), adId)));
        group.MapPost("/{adId}/reward", async (string adId, HttpContext context, AdvertService adverts) =>
        {
            var (outcome, reward, remaining) = await adverts.RewardAsync(context.User.UserId(), adId);
            return outcome == AdvertOutcome.Ok ? TypedResults.Ok(reward) : Refusal(outcome, remaining);
        });
    }

    private static IResult Done(AdvertOutcome outcome) => outcome == AdvertOutcome.Ok ? TypedResults.NoContent() : Refusal(outcome, 0);

    /// <summary>
    /// Forbid leaves the answer to the authentication scheme, so it carries no AdvertError. The
    /// last arm answers 500 for an outcome without a mapping, so a new AdvertOutcome member needs
    /// its own arm here.
    /// </summary>
    private static IResult Refusal(AdvertOutcome outcome, double remaining) => outcome switch
    {
        AdvertOutcome.NotFound => TypedResults.NotFound(new AdvertError("not_found")),
        AdvertOutcome.Forbidden => TypedResults.Forbid(),
        AdvertOutcome.Expired => TypedResults.Json(new AdvertError("expired"), statusCode: StatusCodes.Status410Gone),
        AdvertOutcome.AlreadyShown => TypedResults.Conflict(new AdvertError("already_shown")),
        AdvertOutcome.NotShown => TypedResults.Conflict(new AdvertError("not_shown", remaining)),
        AdvertOutcome.NotWatched => TypedResults.Conflict(new AdvertError("not_watched", remaining)),
        AdvertOutcome.AlreadyRewarded => TypedResults.Conflict(new AdvertError("already_rewarded")),
        _ => TypedResults.StatusCode(StatusCodes.Status500InternalServerError),
    };
}
