using System.Globalization;

namespace Novaro.LocalServer;

/// <summary>
/// Runs a content server by hand: "Novaro.LocalServer --root FOLDER [--port N]" serves the folder
/// under "/content" on 127.0.0.1 until Ctrl+C.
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
        using var server = LoopbackServer.Start(port, content);
        Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.UrlOf(content, ""));
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }
}
