/*
 * Calls the server functions through FunctionsClient as the game does, then checks what was stored
 * and which error status a refused call carries. InitializeAsync runs before each test and must
 * finish first, since it fills the backend, the signed-in player, the client and the security
 * number that UploadData sends. Results are read back through the database route with ReadAsync,
 * while withdrawals are checked through the operator routes or the queue service. Several tests
 * pair a refused call with a read that proves nothing of it was stored.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tavo.Client.Services;
using Tavo.Server.Tests.Identity;

namespace Tavo.Server.Tests.Services;

public sealed class FunctionsTests : IAsyncLifetime
{
    private TestBackend backend = null!;
    private Player player = null!;
    private FunctionsClient functions = null!;
    /// <summary>
    /// Comes from the functions-security file, which exists in the data folder only once the
    /// backend has started. An uploadData call carrying a different number is refused with
    /// PERMISSION_DENIED.
    /// </summary>
    private int security;

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();
        player = await backend.SignInAsync("Ada", "ada@example.org");
        functions = new FunctionsClient(player.Http);
        security = int.Parse(await File.ReadAllTextAsync(Path.Combine(backend.DataFolder, "functions-security")));
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Builds a new object on each call, so a test can change or remove a key without touching
    /// another upload. The cash value 305.5 is exact in both float and double, which lets the tests
    /// compare it for equality after the round trip.
    /// </summary>
    private JsonObject UploadData(string info2 = "", float cashout = 0) => new()
    {
        ["name"] = "ada",
        ["gems"] = 120,
        ["todays_gems"] = 20,
        ["cash"] = 305.5f,
        ["todays_cash"] = 12,
        ["refID"] = "ada7kq2l",
        ["referredBy"] = "",
        ["score"] = 800,
        ["games"] = 43,
        ["watched"] = 2,
        ["security"] = security,
        ["today"] = 23,
        ["rewardDayXY"] = 4,
        ["country"] = "Portugal",
        ["pendingCash"] = 0f,
        ["pendSurvey"] = 5f,
        ["cashx_out"] = cashout,
        ["login_id"] = "log_12345",
        ["childDate"] = "2026-12-23 (Token)",
        ["date"] = "2026/12/23 11:00:00",
        ["info"] = "12 Cash Tokens collected. Bal: 305.5",
        ["info2"] = info2,
    };

    /// <summary>
    /// Reads with the ID token of the given player, or of Ada when none is given, so the database's
    /// access rules apply. A path with no data answers with JSON null, which JsonNode.Parse turns
    /// into a C# null; an error status throws instead.
    /// </summary>
    private async Task<JsonNode?> ReadAsync(string path, Player? who = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"db/main/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await (who ?? player).Identity.GetIdTokenAsync(false, default));
        using var http = backend.NewHttp();
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task UploadData_stores_what_the_next_sign_in_reads_back()
    {
        var result = await functions.CallAsync("uploadData", UploadData());
        Assert.Equal("Data updated", result!.GetValue<string>());

        var profile = (await ReadAsync($"users/{player.UserId}"))!.AsObject();
        Assert.Equal("ada", (string?)profile["name"]);
        Assert.Equal(120, (int)profile["gems"]!);
        Assert.Equal(305.5, (double)profile["cash"]!);
        Assert.Equal(800, (int)profile["score"]!);
        Assert.Equal(43, (int)profile["games"]!);
        Assert.Equal(23, (int)profile["today"]!);
        Assert.Equal(4, (int)profile["rewardDayXY"]!);
        Assert.Equal(5.0, (double)profile["pendSurvey"]!);
        Assert.Equal("ada7kq2l", (string?)profile["refID"]);
        Assert.Equal("Portugal", (string?)profile["country"]);
        // Some fields change shape on the way in: login_id becomes an object with an id, and
        // childDate becomes the key under transactions that holds date and info.
        Assert.Equal("log_12345", (string?)profile["login_id"]!["id"]);
        var line = profile["transactions"]!["2026-12-23 (Token)"]!;
        Assert.Equal(("2026/12/23 11:00:00", "12 Cash Tokens collected. Bal: 305.5"), ((string?)line["date"], (string?)line["info"]));
        // The security number is checked but must not end up in the profile, where a read would
        // reveal it.
        Assert.False(profile.ContainsKey("security"));
    }

    /// <summary>
    /// The second value is raw JSON text, so a row can choose the type as well as the value: a
    /// quoted 120 is a string, and 3000000000 is above the int limit of 2147483647. A null removes
    /// the key altogether. The childDate row uses slashes where the accepted form has dashes.
    /// </summary>
    [Theory]
    [InlineData("gems", "\"120\"", "INVALID_ARGUMENT")]
    [InlineData("cash", "true", "INVALID_ARGUMENT")]
    [InlineData("score", "1.5", "INVALID_ARGUMENT")]
    [InlineData("games", "3000000000", "INVALID_ARGUMENT")]
    [InlineData("name", "7", "INVALID_ARGUMENT")]
    [InlineData("login_id", null, "INVALID_ARGUMENT")]
    [InlineData("childDate", "\"2026/12/23 (Token)\"", "INVALID_ARGUMENT")]
    [InlineData("security", "1", "PERMISSION_DENIED")]
    public async Task A_malformed_uploadData_is_refused_whole(string key, string? json, string status)
    {
        // The upload also carries a withdrawal, so the empty queue at the end shows that a bad
        // field stops the request from being queued as well as the profile from being written.
        var data = UploadData("Withdrawal of 100 by x to Acct: a@b.c  - Bal: 205.5", 100);
        if (json is null)
        {
            data.Remove(key);
        }
        else
        {
            data[key] = JsonNode.Parse(json);
        }
        var error = await Assert.ThrowsAsync<FunctionCallException>(() => functions.CallAsync("uploadData", data));
        Assert.Equal(status, error.Status);
        Assert.Null(await ReadAsync($"users/{player.UserId}"));
        Assert.Empty(await backend.Services.GetRequiredService<Tavo.Server.Services.Functions.WithdrawalQueue>().ListAsync(includePaid: true));
    }

    [Fact]
    public async Task A_withdrawal_request_is_queued_once_however_often_the_game_repeats_it()
    {
        const string request = "Withdrawal of 100 by u to Acct: ada@example.org  - Bal: 205.5";
        // Text and total withdrawn are the same in all three calls, so they count as one request.
        await functions.CallAsync("uploadData", UploadData(request, 100));
        await functions.CallAsync("uploadData", UploadData(request, 100));
        await functions.CallAsync("uploadData", UploadData(request, 100));
        // The same text after a later withdrawal of the same amount: a new request (the total withdrawn rose).
        await functions.CallAsync("uploadData", UploadData(request, 200));

        using var operatorHttp = backend.NewHttp();
        using var anonymous = await operatorHttp.GetAsync("operator/withdrawals");
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);
        // Added only after the anonymous request, because default headers go out with every later
        // request of this client.
        operatorHttp.DefaultRequestHeaders.Add("X-Operator-Key", backend.OperatorKey);
        var queued = (await operatorHttp.GetFromJsonAsync<JsonArray>("operator/withdrawals"))!;
        // Lists the requests in the order they were made. The amounts are the cashx_out totals,
        // which is why the second is 200 although its text says 100.
        Assert.Equal([100.0, 200.0], queued.Select(q => (double)q!["cashout"]!));
        Assert.All(queued, q => Assert.Equal(player.UserId, (string?)q!["userId"]));

        // The first mark as paid answers 204 and the second 409. The plain list then leaves out
        // the paid entry, so one of the two remains.
        var id = (long)queued[0]!["id"]!;
        using var paid = await operatorHttp.PostAsync($"operator/withdrawals/{id}/paid", null);
        using var paidAgain = await operatorHttp.PostAsync($"operator/withdrawals/{id}/paid", null);
        Assert.Equal(System.Net.HttpStatusCode.NoContent, paid.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Conflict, paidAgain.StatusCode);
        Assert.Single((await operatorHttp.GetFromJsonAsync<JsonArray>("operator/withdrawals"))!);
    }

    [Fact]
    public async Task UploadInvites_records_only_the_callers_own_invitees()
    {
        var invitee = await backend.SignInAsync("Bob", "bob@example.org");
        var stranger = await backend.SignInAsync("Cy", "cy@example.org");
        var bobData = UploadData();
        // This makes Bob an invitee of Ada: his own upload names her as referrer. It has to come
        // before uploadInvites, which checks the claim; Cy's upload leaves referredBy empty.
        bobData["referredBy"] = player.UserId;
        await new FunctionsClient(invitee.Http).CallAsync("uploadData", bobData);
        await new FunctionsClient(stranger.Http).CallAsync("uploadData", UploadData());

        // Mixes a true invitee with a stranger. The whole list is refused, so even Bob is not
        // recorded by this call.
        var forged = $"{{\"{invitee.UserId}\":{{\"id\":\"{invitee.UserId}\"}},\"{stranger.UserId}\":{{\"id\":\"{stranger.UserId}\"}}}}";
        var error = await Assert.ThrowsAsync<FunctionCallException>(() => functions.CallAsync("uploadInvites", new JsonObject { ["json"] = forged }));
        Assert.Equal("PERMISSION_DENIED", error.Status);
        Assert.Null(await ReadAsync($"users/{player.UserId}/invites"));

        await functions.CallAsync("uploadInvites", new JsonObject { ["json"] = $"{{\"{invitee.UserId}\":{{\"id\":\"{invitee.UserId}\"}}}}" });
        Assert.Equal(invitee.UserId, (string?)(await ReadAsync($"users/{player.UserId}/invites"))![invitee.UserId]!["id"]);
    }

    [Fact]
    public async Task UploadAssets_stores_the_owned_items_the_merge_reads_by_id()
    {
        // Both lists travel as strings that contain JSON, each a map whose keys repeat the id
        // inside the item.
        await functions.CallAsync("uploadAssets", new JsonObject
        {
            ["char_json"] = "{\"tavo\":{\"id\":\"tavo\"},\"nina\":{\"id\":\"nina\"}}",
            ["back_json"] = "{}",
        });
        var profile = (await ReadAsync($"users/{player.UserId}"))!;
        // Sorting and then reversing gives "tavo", "nina" whatever order the items were stored in.
        Assert.Equal(["tavo", "nina"], profile["char"]!.AsObject().Select(c => (string?)c.Value!["id"]).Order().Reverse());
        // An empty map leaves nothing to read back, so the result is null and not an empty object.
        Assert.Null(profile["back"]);
    }

    /// <summary>
    /// The rows are, in turn: JSON that lacks its last brace, an unknown id next to a good one, a
    /// key that differs from its id, and a background that is a string where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"tavo\":{\"id\":\"tavo\"}", "{}")]
    [InlineData("{\"tavo\":{\"id\":\"tavo\"},\"mario\":{\"id\":\"mario\"}}", "{}")]
    [InlineData("{\"tavo\":{\"id\":\"nina\"}}", "{}")]
    [InlineData("{\"tavo\":{\"id\":\"tavo\"}}", "{\"mars\":\"mars\"}")]
    public async Task A_bad_asset_list_is_refused_whole(string characters, string backgrounds)
    {
        // Stores a good list first, so the checks at the end can tell that the refused call
        // neither replaced nor cleared it.
        await functions.CallAsync("uploadAssets", new JsonObject { ["char_json"] = "{\"tavo\":{\"id\":\"tavo\"}}", ["back_json"] = "{\"mars\":{\"id\":\"mars\"}}" });
        var error = await Assert.ThrowsAsync<FunctionCallException>(() =>
            functions.CallAsync("uploadAssets", new JsonObject { ["char_json"] = characters, ["back_json"] = backgrounds }));
        Assert.Equal("INVALID_ARGUMENT", error.Status);
        var profile = (await ReadAsync($"users/{player.UserId}"))!;
        Assert.Equal(["tavo"], profile["char"]!.AsObject().Select(c => c.Key));
        Assert.Equal(["mars"], profile["back"]!.AsObject().Select(c => c.Key));
    }

    [Fact]
    public async Task UploadTournaments_stores_the_entry_and_keeps_a_recorded_win()
    {
        var entry = new JsonObject { ["id"] = "t-42", ["stat"] = "none", ["plays"] = 300, ["date"] = "2026/12/23 11:00:00" };
        await functions.CallAsync("uploadTournaments", entry);
        var stored = (await ReadAsync($"users/{player.UserId}/tournaments/t-42"))!;
        // The entry is sent with "stat" but stored under "status".
        Assert.Equal(("t-42", "none", 300), ((string?)stored["id"], (string?)stored["status"], (int)stored["plays"]!));

        var tree = backend.Services.GetRequiredService<Tavo.Server.Database.ITreeStore>();
        // Writes the win straight into the store, on the server's side. The next upload still says
        // "none", yet only plays moves, from 300 to 450, and "won" stays.
        await tree.SetAsync("main", $"users/{player.UserId}/tournaments/t-42/status", "won");
        entry["plays"] = 450;
        await functions.CallAsync("uploadTournaments", entry);
        stored = (await ReadAsync($"users/{player.UserId}/tournaments/t-42"))!;
        Assert.Equal(("won", 450), ((string?)stored["status"], (int)stored["plays"]!));
    }

    [Fact]
    public async Task Unknown_functions_and_calls_without_a_token_are_refused()
    {
        var error = await Assert.ThrowsAsync<FunctionCallException>(() => functions.CallAsync("deleteEverything", new JsonObject()));
        Assert.Equal("NOT_FOUND", error.Status);
        using var http = backend.NewHttp();
        // The body is a valid upload, security number included, so the 401 is due to the missing
        // token alone.
        using var anonymous = await http.PostAsJsonAsync("functions/uploadData", new { data = UploadData() });
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }
}
