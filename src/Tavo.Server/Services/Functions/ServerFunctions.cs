/*
 * Runs one of four upload functions by name and writes the result to the main tree below
 * "users/{uid}". CallAsync wraps the raw JSON in a Payload and hands it to the matching handler,
 * which reads and checks its values and then makes its tree write. Refusals leave as a
 * FunctionException with a status; a success returns a short text that converts to a JsonNode.
 * Only the uploadData path also touches the WithdrawalQueue, and it does so before its tree write.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Tavo.Server.Database;

namespace Tavo.Server.Services.Functions;

/// <summary>
/// The four callable functions. Each acts on the caller's own profile only, checks the whole payload before
/// storing anything, and stores all of a call's keys in one atomic tree update.
/// </summary>
public sealed class ServerFunctions(ITreeStore tree, WithdrawalQueue withdrawals, IOptions<FunctionsOptions> options, ILogger<ServerFunctions> log)
{
    /// <summary>
    /// The ids that "char_json" may hold. The comparison is ordinal, so "Tavo" is refused where
    /// "tavo" passes.
    /// </summary>
    public static readonly IReadOnlySet<string> CharacterKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "tavo", "nico", "rick", "ivin", "buck", "sova", "nina", "ice", "klein", "bullet",
    };

    /// <summary>
    /// The ids that "back_json" may hold. The inner spaces of "ice land" and "la flame" are part of
    /// the id.
    /// </summary>
    public static readonly IReadOnlySet<string> BackgroundKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "mars", "forest", "ice land", "dunes", "la flame", "abyss",
    };

    /// <summary>
    /// In these three lists one name serves both as the payload key and as the child stored in the
    /// profile, so adding an entry changes what is read and what is written.
    /// </summary>
    private static readonly string[] ProfileTexts = ["name", "refID", "referredBy"];
    private static readonly string[] ProfileIntegers = ["gems", "todays_gems", "todays_cash", "score", "games", "watched", "today", "rewardDayXY"];
    /// <summary>
    /// "cashx_out" is also the total that tells one withdrawal request from another in the queue.
    /// </summary>
    private static readonly string[] ProfileFloats = ["cash", "pendingCash", "pendSurvey", "cashx_out"];
    private const string WonStatus = "won";

    /// <summary>
    /// The payload is wrapped inside the chosen arm, so an unknown name is refused before the data
    /// is looked at. Names match by exact case. The method is not async itself, so that refusal is
    /// thrown at the call and not through the returned task.
    /// </summary>
    public Task<JsonNode> CallAsync(string name, string uid, JsonNode? data, CancellationToken cancel) => name switch
    {
        "uploadData" => UploadDataAsync(uid, Payload.From(data), cancel),
        "uploadInvites" => UploadInvitesAsync(uid, Payload.From(data), cancel),
        "uploadAssets" => UploadAssetsAsync(uid, Payload.From(data), cancel),
        "uploadTournaments" => UploadTournamentsAsync(uid, Payload.From(data), cancel),
        _ => throw new FunctionException("NOT_FOUND", StatusCodes.Status404NotFound, $"There is no function \"{name}\"."),
    };

    private async Task<JsonNode> UploadDataAsync(string uid, Payload payload, CancellationToken cancel)
    {
        // A missing setting ends the call with 503 before the caller's value is compared, which
        // separates a server that is not set up from a caller with a wrong value.
        var security = options.Value.Security
            ?? throw new FunctionException("FAILED_PRECONDITION", StatusCodes.Status503ServiceUnavailable, "Functions:Security is not configured.");
        if (payload.Int("security") != security)
        {
            throw FunctionException.Denied("The security value does not match.");
        }
        // Keys are paths relative to "users/{uid}". They are collected first and written together
        // at the end, so a refusal on the way leaves the profile as it was.
        var children = new Dictionary<string, JsonNode?>();
        foreach (var key in ProfileTexts)
        {
            children[key] = payload.Text(key);
        }
        foreach (var key in ProfileIntegers)
        {
            children[key] = (long)payload.Int(key);
        }
        foreach (var key in ProfileFloats)
        {
            children[key] = Decimal(payload.Float(key));
        }
        children["country"] = payload.Text("country");
        var loginId = payload.Text("login_id");
        var childDate = payload.Text("childDate");
        var date = payload.Text("date");
        var info = payload.Text("info");
        var info2 = payload.OptionalText("info2") ?? "";
        // An empty login id adds no entry, so the update does not overwrite a stored id with an
        // empty text.
        if (loginId.Length > 0)
        {
            children["login_id/id"] = loginId;
        }
        // Either value asks for a transaction; "date" alone does not. With "childDate" empty and
        // "info" set, the block is still entered and the empty key goes through the check below.
        if (childDate.Length > 0 || info.Length > 0)
        {
            // The text becomes part of an update path, so it is checked before it is joined in,
            // and also before the queue or the tree is changed.
            if (!Payload.IsTreeKey(childDate))
            {
                throw FunctionException.Invalid("\"childDate\" is not a usable transaction key.");
            }
            // The key comes from the game, so a call repeated with the same "childDate" writes the
            // same node again and adds no second transaction.
            children[$"transactions/{childDate}"] = new JsonObject { ["date"] = date, ["info"] = info };
        }

        var recorded = false;
        // Blank text means that no withdrawal is asked for. The trimming serves this test only:
        // the queue gets the text as sent, so descriptions that differ in outer spaces count as
        // different requests.
        if (info2.Trim().Length > 0)
        {
            // Queued before the profile is stored: a failure after this point is retried by the game's next call,
            // which the queue recognises, so no request is lost or doubled.
            recorded = await withdrawals.RecordOnceAsync(uid, info2, Decimal(payload.Float("cashx_out")));
            // False means that the queue already held this request; the profile is still updated
            // and the caller gets the plain reply.
            if (recorded)
            {
                log.LogInformation("Withdrawal request queued for {User}", uid);
            }
        }
        await tree.UpdateAsync(TreeInstances.Main, $"users/{uid}", children, cancel);
        return recorded ? "Data updated; withdrawal request recorded" : "Data updated";
    }

    private async Task<JsonNode> UploadInvitesAsync(string uid, Payload payload, CancellationToken cancel)
    {
        var ids = Payload.IdObjectText("json", payload.Text("json"));
        // Every id is checked before the write below, so one refused id fails the whole call. With
        // three ids and a bad second one, nothing is stored and the third is not looked up.
        foreach (var id in ids)
        {
            // Only the caller's own invitees can be recorded: their profile names the caller as referrer.
            var referredBy = await tree.GetAsync(TreeInstances.Main, $"users/{id}/referredBy", cancel);
            // The kind is tested before GetValue, which would throw on a number or an object. A
            // missing profile gives null and is refused too, as is the caller's own id.
            if (id == uid || referredBy?.GetValueKind() != JsonValueKind.String || referredBy.GetValue<string>() != uid)
            {
                throw FunctionException.Denied($"\"{id}\" was not invited by the caller.");
            }
        }
        if (ids.Count > 0)
        {
            // Each id is a child path of its own, so invites stored by earlier calls stay in
            // place.
            await tree.UpdateAsync(TreeInstances.Main, $"users/{uid}/invites",
                ids.ToDictionary(id => id, id => (JsonNode?)new JsonObject { ["id"] = id }), cancel);
        }
        return $"{ids.Count} invites recorded";
    }

    private async Task<JsonNode> UploadAssetsAsync(string uid, Payload payload, CancellationToken cancel)
    {
        // Both lists are checked before the update, so an unknown background also keeps the
        // characters from being stored.
        var characters = Items(payload, "char_json", CharacterKeys);
        var backgrounds = Items(payload, "back_json", BackgroundKeys);
        // Each entry replaces its whole node: an item that is absent from this call's list is gone
        // afterwards.
        await tree.UpdateAsync(TreeInstances.Main, $"users/{uid}", new Dictionary<string, JsonNode?>
        {
            ["char"] = characters,
            ["back"] = backgrounds,
        }, cancel);
        return "Assets updated";
    }

    private async Task<JsonNode> UploadTournamentsAsync(string uid, Payload payload, CancellationToken cancel)
    {
        var id = payload.Text("id");
        var status = payload.Text("stat");
        var plays = payload.Int("plays");
        // The date is read, but its value does not go into the stored record.
        payload.Text("date");
        if (!Payload.IsTreeKey(id))
        {
            throw FunctionException.Invalid("\"id\" is not a usable tournament id.");
        }
        // The new node depends on the stored one, so reading and writing happen in one
        // transaction; separate calls could overwrite a win recorded between them. With "won"
        // stored, a call with "stat" of "lost" and "plays" of 4 stores "won" and 4.
        await tree.TransactAsync(TreeInstances.Main, $"users/{uid}/tournaments/{id}", current =>
        {
            // A win recorded by the operators outlasts the player's later calls.
            var stored = (current as JsonObject)?["status"];
            // A missing node, or a status that is not a string, counts as no win, and the caller's
            // status is taken.
            var keep = stored?.GetValueKind() == JsonValueKind.String && stored.GetValue<string>() == WonStatus;
            return new JsonObject { ["id"] = id, ["status"] = keep ? WonStatus : status, ["plays"] = (long)plays };
        }, cancel);
        return "Tournament updated";
    }

    /// <summary>The float as the game wrote it (0.1, not 0.100000001490116), so that it reads back the same.</summary>
    private static double Decimal(float value) =>
        double.Parse(value.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a payload list into a node with one child per id, each repeating its id, or null for
    /// an empty list.
    /// </summary>
    private static JsonObject? Items(Payload payload, string key, IReadOnlySet<string> known)
    {
        var ids = Payload.IdObjectText(key, payload.Text(key));
        // Null means that every id is known; otherwise the first unknown one is named in the
        // refusal.
        var unknown = ids.FirstOrDefault(id => !known.Contains(id));
        if (unknown is not null)
        {
            throw FunctionException.Invalid($"\"{unknown}\" in \"{key}\" is not an item of the shop.");
        }
        // An empty list removes the node: the profile merge then keeps the game's own free items.
        return ids.Count == 0 ? null : new JsonObject(ids.Select(id => KeyValuePair.Create(id, (JsonNode?)new JsonObject { ["id"] = id })));
    }
}
