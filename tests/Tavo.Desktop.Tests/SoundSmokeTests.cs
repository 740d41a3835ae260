/*
 * Runs the game twice as a separate process and compares the sound it produced. Capture points
 * OpenAL Soft at a WAV file, plays a script and returns both the samples and the sound names from
 * the state dump. The names show that the game asked for the bounce, and the samples that it was
 * audible.
 */
using System.Text.Json.Nodes;

namespace Tavo.Desktop.Tests;

/// <summary>What the game plays, captured through OpenAL Soft's wave backend into a WAV file.</summary>
public sealed class SoundSmokeTests : IDisposable
{
    private readonly List<DesktopProcess> runs = [];

    public void Dispose() => runs.ForEach(r => r.Dispose());

    [DisplayFact]
    public async Task A_bounce_is_heard()
    {
        // Music off, effects on: the two runs differ only in whether the character is let fall onto a platform.
        var (bounced, bounceSounds) = await Capture("wait 20; click Play; wait 90; tap 225 300; wait 120");
        // Both scripts fill the 232 frames Capture asks for: 20 + 1 + 90 + 1 + 120 with the tap
        // and 20 + 1 + 90 + 121 without, so the recordings can be compared.
        var (waited, waitSounds) = await Capture("wait 20; click Play; wait 90; wait 121");

        Assert.Contains("bounce", bounceSounds);
        Assert.DoesNotContain("bounce", waitSounds);
        Assert.True(bounced.Max(Math.Abs) > 0.05f, "the run with a bounce is silent");
        Assert.True(WavFile.Energy(bounced) > 2 * WavFile.Energy(waited),
            $"the bounce adds no sound: {WavFile.Energy(bounced):F1} against {WavFile.Energy(waited):F1}");
    }

    private async Task<(float[] Samples, string[] Sounds)> Capture(string script)
    {
        var desktop = new DesktopProcess();
        runs.Add(desktop);
        string wav = desktop.PathIn("capture.wav"), conf = desktop.PathIn("alsoft.conf"), dump = desktop.PathIn("state.json");
        // The wave driver takes its output path from this file, so it and the variables must be in
        // place before the process starts.
        File.WriteAllText(conf, $"[wave]\nfile={wav}\n");
        desktop.Environment["ALSOFT_DRIVERS"] = "wave";
        desktop.Environment["ALSOFT_CONF"] = conf;
        desktop.WritePrefs("""{ "music": 1, "language": "english" }""");

        var (exit, _, errors) = await desktop.RunAsync("--seed", "5", "--frames", "232", "--dump-state", dump, "--script", script);

        Assert.True(exit == 0, errors);
        Assert.True(File.Exists(wav), "OpenAL Soft wrote no WAV file");
        var sounds = JsonNode.Parse(File.ReadAllText(dump))!["sounds"]!.AsArray().Select(s => s!.GetValue<string>()).ToArray();
        return (WavFile.Read(wav).Samples, sounds);
    }
}
