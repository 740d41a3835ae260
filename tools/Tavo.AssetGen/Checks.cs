namespace Tavo.AssetGen;

/// <summary>Collects broken promises of the asset contract found while generating; any one fails the run.</summary>
public sealed class Checks
{
    private readonly List<string> problems = [];

    public IReadOnlyList<string> Problems => problems;

    public void Expect(bool ok, string problem)
    {
        if (!ok)
        {
            problems.Add(problem);
        }
    }
}
