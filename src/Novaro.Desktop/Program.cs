using Novaro.Runtime.Logging;

namespace Novaro.Desktop;

/// <summary>The player's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var startup = new StartupTimes();
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Log.Error(error!);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        try
        {
            return new DesktopApp(options, startup).Run();
        }
        catch (Exception ex)
        {
            // Game code failures are caught inside the frame; this is the window or the runtime itself.
            Log.Error($"The player stopped: {ex}");
            return 1;
        }
    }
}
