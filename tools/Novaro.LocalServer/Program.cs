using System.Globalization;
using System.Runtime.InteropServices;

namespace Novaro.LocalServer;

/// <summary>
/// Runs a content server by hand: "Novaro.LocalServer --root FOLDER [--port N]" serves the folder
/// under "/content" on 127.0.0.1 until Ctrl+C or SIGTERM (exit codes 130 and 143); a port already in use
/// is one error line and exit 1.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = null;
        var port = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--root" && i + 1 < args.Length)
                root = args[++i];
            else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
                port = p;
            else
            {
                Console.Error.WriteLine("usage: Novaro.LocalServer --root FOLDER [--port N]");
                return 2;
            }
        }

        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine("usage: Novaro.LocalServer --root FOLDER [--port N] (the folder must exist)");
            return 2;
        }

        var content = new ContentService(root);
        LoopbackServer server;
        try
        {
            server = LoopbackServer.Start(port, content);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("The server did not start: " + e.Message);
            return 1;
        }

        using (server)
        {
            Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.UrlOf(content, ""));
            var exitCode = 0;
            using var stop = new ManualResetEventSlim();
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                exitCode = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
                stop.Set();
            }

            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            stop.Wait();
            return exitCode;
        }
    }
}
