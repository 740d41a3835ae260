/*
 * Tests push messaging, the connectivity probe and the region lookup over HTTP against a
 * TestBackend. xUnit creates a new instance of the class per test, so InitializeAsync gives every
 * test its own running backend and DisposeAsync takes it down afterwards. Players act through a
 * signed-in PushClient, while operator messages go through OperatorSendAsync with a key in a
 * header. The region settings passed at start are the values that the lookup test expects back.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavo.Client.Services;
using Tavo.Server.Tests.Identity;

namespace Tavo.Server.Tests.Services;

public sealed class PushAndNetworkTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each wait and the stream itself, so a message that never arrives fails the test
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync(new Dictionary<string, string?>
    {
        ["Region:Country"] = "Portugal",
        ["Region:CountryCode"] = "PT",
    });

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// A null key sends no header at all, which lets a test tell a missing key from a wrong one.
    /// </summary>
    private async Task<HttpStatusCode> OperatorSendAsync(string topic, string body, string? key)
    {
        using var http = backend.NewHttp();
        if (key is not null)
        {
            http.DefaultRequestHeaders.Add("X-Operator-Key", key);
        }
        using var response = await http.PostAsJsonAsync($"push/topics/{topic}/messages", new { title = "Tavo", body });
        return response.StatusCode;
    }

    [Fact]
    public async Task A_subscribed_device_receives_the_operators_messages_of_its_topics_only()
    {
        var player = await backend.SignInAsync("Ada", "ada@example.org");
        var push = new PushClient(player.Http, "device-ada-0001");
        await push.SubscribeAsync("players");
        await push.SubscribeAsync("t-42");
        // Leaves "players" as the only live topic, so the later message to "t-42" must not show
        // up.
        await push.UnsubscribeAsync("t-42");

        using var stop = new CancellationTokenSource(Timeout);
        var connected = new TaskCompletionSource();
        var received = new List<PushMessage>();
        // Reads in the background because the messages are sent while the stream is open. The list
        // needs no lock: it is only inspected after this task has ended.
        var reading = Task.Run(async () =>
        {
            await foreach (var message in push.StreamAsync(() => connected.TrySetResult(), stop.Token))
            {
                received.Add(message);
                if (message.Body == "last")
                {
                    return;
                }
            }
        });
        // Sending starts only once the stream reports that it is open, so the result doesn't hang
        // on what happens to earlier messages.
        await connected.Task.WaitAsync(Timeout);

        Assert.Equal(HttpStatusCode.Unauthorized, await OperatorSendAsync("players", "forged", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await OperatorSendAsync("players", "forged", "wrong-key"));
        Assert.Equal(HttpStatusCode.Accepted, await OperatorSendAsync("t-42", "not for you", backend.OperatorKey));
        Assert.Equal(HttpStatusCode.Accepted, await OperatorSendAsync("players", "A new tournament is open", backend.OperatorKey));
        // "last" ends the reading loop. Being sent after the others, it gives a wrongly delivered
        // one the chance to land in the list first.
        Assert.Equal(HttpStatusCode.Accepted, await OperatorSendAsync("players", "last", backend.OperatorKey));
        await reading.WaitAsync(Timeout);

        Assert.Equal(["A new tournament is open", "last"], received.Select(m => m.Body));
        Assert.All(received, m => Assert.Equal("players", m.Topic));
    }

    [Fact]
    public async Task Another_accounts_device_is_off_limits()
    {
        var ada = await backend.SignInAsync("Ada", "ada@example.org");
        var bob = await backend.SignInAsync("Bob", "bob@example.org");
        await new PushClient(ada.Http, "device-ada-0002").SubscribeAsync("players");

        // Bob is properly signed in but names Ada's device, so the answer is 403 and not 401.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => new PushClient(bob.Http, "device-ada-0002").UnsubscribeAsync("players"));
        Assert.Equal(HttpStatusCode.Forbidden, error.StatusCode);
        using var http = backend.NewHttp();
        using var anonymous = await http.PutAsync("push/devices/device-ada-0002/topics/players", null);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task The_probe_answers_204_and_the_region_lookup_gives_the_configured_country()
    {
        using var http = backend.NewHttp();
        using var probe = await http.GetAsync("generate_204");
        Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        Assert.Empty(await probe.Content.ReadAsByteArrayAsync());

        var region = (await http.GetFromJsonAsync<JsonObject>("json"))!;
        Assert.Equal(("Portugal", "PT", "success"), ((string?)region["country"], (string?)region["countryCode"], (string?)region["status"]));
        // Even "lat" and "lon" must be JSON strings. A missing field fails too, as the indexer
        // then gives null.
        string[] fields = ["businessName", "businessWebsite", "city", "continent", "country", "countryCode", "ipName", "ipType", "isp", "lat", "lon", "org", "query", "region", "status"];
        Assert.All(fields, f => Assert.Equal(System.Text.Json.JsonValueKind.String, region[f]!.GetValueKind()));
    }
}
