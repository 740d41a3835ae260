/*
 * Checks that input scripts and command-line options are read as intended and that bad ones are
 * refused. Both parsers run in memory, and both report refused input with the same
 * LaunchOptionsException.
 */
using Tavo.Desktop.Hosting;

namespace Tavo.Desktop.Tests;

public sealed class InputScriptAndOptionsTests
{
    [Fact]
    public void A_script_yields_each_step_for_its_frames_then_ends()
    {
        var script = InputScript.Parse("wait 2; hold-right 3, tap 10 20; click singleRunButton");
        var actions = new List<(ScriptAction, string?)>();
        while (script.Next() is { } step) actions.Add((step.Action, step.Target));

        // Two waits, three holds, one tap and one click make seven entries. Both ; and , part
        // steps, and tap and click both come out as Press, with a target for click only.
        Assert.Equal(
            [(ScriptAction.Wait, null), (ScriptAction.Wait, null),
             (ScriptAction.HoldRight, null), (ScriptAction.HoldRight, null), (ScriptAction.HoldRight, null),
             (ScriptAction.Press, null), (ScriptAction.Press, "singleRunButton")],
            actions);
        Assert.True(script.Finished);
    }

    [Theory]
    [InlineData("jump 3")]
    [InlineData("hold-left")]
    [InlineData("hold-left 0")]
    [InlineData("press 1 x 4")]
    public void A_bad_script_step_is_refused_with_its_text(string step)
    {
        var error = Assert.Throws<LaunchOptionsException>(() => InputScript.Parse(step));
        // The message must quote the step, so whoever wrote the script can find it.
        Assert.Contains(step, error.Message);
    }

    [Fact]
    public void Headless_takes_everything_after_it_unchanged()
    {
        var options = LaunchOptions.Parse(["--seed", "4", "--headless", "--seconds", "600", "--bot", "idle", "--report"]);
        Assert.True(options.Headless);
        // Only what follows --headless is passed on; the seed before it is absent.
        Assert.Equal(["--seconds", "600", "--bot", "idle", "--report"], options.HeadlessArguments);
    }

    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--height", "tall")]
    [InlineData("--frames")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--fly")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
}
