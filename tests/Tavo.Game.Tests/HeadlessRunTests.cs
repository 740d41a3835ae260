using System.Text.Json;

namespace Tavo.Game.Tests;

public sealed class HeadlessRunTests
{
    private static JsonElement run(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRun.Main(args, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(Assert.Single(lines)).RootElement;
    }

    [Fact]
    public void The_report_is_one_json_object_with_every_figure_and_a_seed_replays_it()
    {
        var first = run("--headless", "--seconds", "40", "--seed", "5", "--report");
        var again = run("--headless", "--seconds", "40", "--seed", "5", "--report");

        foreach (var key in new[] { "score", "highScore", "livesLost", "difficulty", "speedRatio", "gameOver", "simulatedSeconds", "wallSeconds" })
        {
            Assert.True(first.TryGetProperty(key, out _), key);
        }

        var spawned = first.GetProperty("spawned");
        foreach (var key in new[] { "platform", "breakPlatform", "spikes", "blades", "health", "gem", "backup" })
        {
            Assert.True(spawned.TryGetProperty(key, out _), key);
        }

        Assert.InRange(first.GetProperty("simulatedSeconds").GetDouble(), 40, 40.1);
        Assert.True(spawned.GetProperty("platform").GetInt32() > 0);
        Assert.Equal(first.GetProperty("highScore").GetInt32(), again.GetProperty("highScore").GetInt32());
        Assert.Equal(first.GetProperty("livesLost").GetInt32(), again.GetProperty("livesLost").GetInt32());
        Assert.Equal(spawned.GetRawText(), again.GetProperty("spawned").GetRawText());
    }

    [Fact]
    public void The_autopilot_outlasts_the_idle_bot()
    {
        var idle = run("--seconds", "120", "--seed", "2", "--bot", "idle");
        var auto = run("--seconds", "120", "--seed", "2");

        Assert.True(idle.GetProperty("runs").GetInt32() > auto.GetProperty("runs").GetInt32());
        Assert.True(auto.GetProperty("highScore").GetInt32() > idle.GetProperty("highScore").GetInt32());
    }

    [Theory]
    [InlineData("--bot", "clever")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seed")]
    [InlineData("--fast")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        var output = new StringWriter();

        Assert.Equal(2, HeadlessRun.Main(args, output));
        Assert.Contains("usage:", output.ToString(), StringComparison.Ordinal);
    }
}
