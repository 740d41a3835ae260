/*
 * Serves callable functions over HTTP: POST /functions/{name} with {"data": …} answers {"result":
 * …} or {"error": {"status", "message"}}. CallAsync checks this envelope, hands the data and the
 * caller's user id to ServerFunctions, and turns the two expected exceptions into refusals. Other
 * exceptions from the function pass through to the host.
 */
using System.Text.Json.Nodes;
using Tavo.Server.Database;
using Tavo.Server.Identity;

namespace Tavo.Server.Services.Functions;

public static class FunctionsEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/functions/{name}", CallAsync).RequireAuthorization();
    }

    private static async Task<IResult> CallAsync(string name, HttpContext context, ServerFunctions functions, ILogger<ServerFunctions> log)
    {
        JsonNode? body;
        try
        {
            body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
        }
        catch (System.Text.Json.JsonException)
        {
            return Error("INVALID_ARGUMENT", StatusCodes.Status400BadRequest, "The request body is not JSON.");
        }
        // A null, array or bare value fails the type test. The key must be present but its value
        // may be null: {"data": null} goes on to the function.
        if (body is not JsonObject request || !request.ContainsKey("data"))
        {
            return Error("INVALID_ARGUMENT", StatusCodes.Status400BadRequest, "The request must be {\"data\": …}.");
        }
        try
        {
            var result = await functions.CallAsync(name, context.User.UserId(), request["data"], context.RequestAborted);
            return TypedResults.Json(new JsonObject { ["result"] = result });
        }
        catch (FunctionException e)
        {
            log.LogInformation("Function {Name} refused: {Status} {Message}", name, e.Status, e.Message);
            // The exception brings its own status pair; FunctionException.Denied, for example,
            // gives PERMISSION_DENIED with 403.
            return Error(e.Status, e.HttpStatus, e.Message);
        }
        catch (TreeRequestException e)
        {
            log.LogInformation("Function {Name} refused by the database: {Message}", name, e.Message);
            return Error("INVALID_ARGUMENT", StatusCodes.Status400BadRequest, e.Message);
        }
    }

    private static IResult Error(string status, int httpStatus, string message) =>
        TypedResults.Json(new JsonObject { ["error"] = new JsonObject { ["status"] = status, ["message"] = message } }, statusCode: httpStatus);
}
