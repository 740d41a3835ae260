namespace Tavo.Desktop.Hosting;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
    /// <summary>An asset is missing or cannot be read.</summary>
    public const int AssetProblem = 3;
}
