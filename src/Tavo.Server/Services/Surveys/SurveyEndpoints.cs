/*
 * Exposes the surveys over HTTP under "/surveys": a GET lists what the signed-in player can still
 * complete, and a POST hands in the answers to one survey. Both handlers take the player's id from
 * the authenticated user, not from the request, and leave the rules to SurveyService.
 */
using Tavo.Server.Identity;

namespace Tavo.Server.Services.Surveys;

public sealed record CompleteRequest(Dictionary<string, string>? Answers);

public sealed record SurveyError(string Error, string? Message = null);

public static class SurveyEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/surveys").RequireAuthorization();
        group.MapGet("/", async (HttpContext context, SurveyService surveys) => TypedResults.Ok(await surveys.OfferwallAsync(context.User.UserId())));
        group.MapPost("/{surveyId}/complete", async Task<IResult> (string surveyId, CompleteRequest request, HttpContext context, SurveyService surveys) =>
        {
            // A body without answers becomes an empty dictionary, so required questions are then
            // reported as unanswered.
            var (outcome, problem, completion) = await surveys.CompleteAsync(context.User.UserId(), surveyId, request.Answers ?? [], context.RequestAborted);
            // Only the fallback arm, reached by Invalid, passes the problem text on to the caller.
            return outcome switch
            {
                SurveyOutcome.Ok => TypedResults.Ok(completion),
                SurveyOutcome.NotFound => TypedResults.NotFound(new SurveyError("not_found")),
                SurveyOutcome.AlreadyCompleted => TypedResults.Conflict(new SurveyError("already_completed")),
                _ => TypedResults.BadRequest(new SurveyError("invalid", problem)),
            };
        });
    }
}
