using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;
using Zindle.Server;

namespace Zindle;

public static class Program
{
    /// <summary>The scene shown when no --scene is given.</summary>
    public const string FirstScene = "EngineDemo";

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        try
        {
            ServerAccess.LoadSettings(options.SettingsFile);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var app = new AppInfo("app.zindle", "Zindle", AppInfo.VersionOf(typeof(Program).Assembly));
        return GameRunner.Run(options, app, [typeof(GameRunner).Assembly, typeof(Program).Assembly], FirstScene,
            runner => ServerAccess.Attach(runner.Host));
    }
}
