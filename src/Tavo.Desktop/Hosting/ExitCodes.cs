namespace Tavo.Desktop.Hosting;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
    public const int MissingAsset = 3;
}
