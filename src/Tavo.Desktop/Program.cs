using Tavo.Desktop.Hosting;

namespace Tavo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"tavo: {e.Message}");
            return ExitCodes.BadArguments;
        }

        // The headless run never touches the window, GL or sound code.
        return options.Headless ? HeadlessEntry.Run(options.HeadlessArguments) : DesktopHost.Run(options);
    }
}
