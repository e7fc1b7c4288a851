/*
 * Parses the command line and hands the run to GameComposition, whose result becomes the process
 * exit code.
 */
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;

namespace Zindle;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            // Errors go to standard error with exit code 2, whereas requested help goes to
            // standard output with code 0.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        var app = new AppInfo("app.zindle", "Zindle", AppInfo.VersionOf(typeof(Program).Assembly), IconArt: "account/badge");
        return GameComposition.Run(options, app);
    }
}
