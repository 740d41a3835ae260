/*
 * Lets operators list withdrawal requests and mark them paid, with OperatorFilter on the group
 * guarding both routes.
 */
using Tavo.Server.Services.Functions;

namespace Tavo.Server.Services.Operators;

/// <summary>The operators' view of the withdrawal queue.</summary>
public static class OperatorEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/operator").AddEndpointFilter<OperatorFilter>();
        // Without "all" in the query the value is null, so only unpaid requests are listed.
        group.MapGet("/withdrawals", async (bool? all, WithdrawalQueue queue) => TypedResults.Ok(await queue.ListAsync(all == true)));
        group.MapPost("/withdrawals/{id:long}/paid", async Task<IResult> (long id, WithdrawalQueue queue) =>
            await queue.MarkPaidAsync(id) ? TypedResults.NoContent() : TypedResults.Conflict("Unknown or already paid."));
    }
}
