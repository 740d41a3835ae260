/*
 * Parses the command line, then lets the chosen generators write through one shared AssetWriter
 * while they record broken expectations in one shared Checks. With no --only value all three
 * groups run. Problems are printed after the generators finish, so one run reports them all. The
 * exit code is 0 for success, 1 for recorded problems and 2 for bad arguments.
 */
using Tavo.AssetGen;
using Tavo.AssetGen.Art;
using Tavo.AssetGen.Audio;

// Regenerates every picture, effect and music track of the game from code.
// Usage: dotnet run --project tools/Tavo.AssetGen -- --out assets [--only images|sounds|music] [--preview DIR]
string outDir = "assets";
string? only = null;
string? preview = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value, so a trailing --out falls to the default case and
        // ends with exit code 2.
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        case "--preview" when i + 1 < args.Length:
            preview = args[++i];
            break;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            Console.Error.WriteLine("usage: Tavo.AssetGen --out DIR [--only images|sounds|music] [--preview DIR]");
            return 2;
    }
}

var writer = new AssetWriter(outDir);
var checks = new Checks();
if (only is null or "images")
{
    ImageSet.WriteAll(writer, checks);
    AnimationTable.Write(writer);
    if (preview is not null)
    {
        ContactSheet.Write(writer, preview);
    }
}

if (only is null or "sounds")
{
    EffectSet.WriteAll(writer, checks);
}

if (only is null or "music")
{
    MusicSet.WriteAll(writer, checks);
}

Console.WriteLine($"wrote {writer.Count} files to {Path.GetFullPath(outDir)}");
foreach (string problem in checks.Problems)
{
    Console.Error.WriteLine($"problem: {problem}");
}

return checks.Problems.Count == 0 ? 0 : 1;
