using System.Globalization;

namespace Novaro.LocalServer;

/// <summary>
/// Runs a server by hand on 127.0.0.1 until Ctrl+C or SIGTERM:
/// "Novaro.LocalServer --data DIR [--story FOLDER] [--port N]" runs the game server (the client
/// secret from NOVARO_CLIENT_SECRET, else a random one kept in DIR/client-secret);
/// "Novaro.LocalServer --root FOLDER [--port N]" only serves the folder under "/content".
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Novaro.LocalServer --data DIR [--story FOLDER] [--port N]\n" +
        "       Novaro.LocalServer --root FOLDER [--port N]";

    public static int Main(string[] args)
    {
        string? root = null;
        string? data = null;
        var story = "samples/story/data";
        var port = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--root" && i + 1 < args.Length)
                root = args[++i];
            else if (args[i] == "--data" && i + 1 < args.Length)
                data = args[++i];
            else if (args[i] == "--story" && i + 1 < args.Length)
                story = args[++i];
            else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
                port = p;
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        if (data != null)
            return RunGameServer(data, story, port);

        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(Usage + "\n(the folder must exist)");
            return 2;
        }

        var content = new ContentService(root);
        using var server = LoopbackServer.Start(port, content);
        Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.UrlOf(content, ""));
        WaitForCtrlC();
        return 0;
    }

    private static int RunGameServer(string data, string story, int port)
    {
        string secret;
        try
        {
            secret = ClientSecret(data, out var secretFile);
            if (secretFile != null)
                Console.WriteLine("Client secret: " + secretFile);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("The client secret cannot be kept: " + e.Message);
            return 1;
        }

        GameServer server;
        try
        {
            server = GameServer.Start(new GameServerOptions { DataFolder = data, StoryFolder = story, ClientSecret = secret, Port = port });
        }
        catch (Exception e) when (e is GameStoreException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (server)
        {
            Console.WriteLine("Token: " + server.TokenUrl);
            Console.WriteLine("API: " + server.ApiUrl);
            Console.WriteLine("Content: " + server.ContentBaseUrl);
            Console.WriteLine("Data: " + server.Store.Path);
            WaitForCtrlC();
        }

        return 0;
    }

    /// <summary>
    /// NOVARO_CLIENT_SECRET when set; else the secret in DIR/client-secret, made at random (owner-only)
    /// the first time. <paramref name="file"/> names the file when one is used.
    /// </summary>
    internal static string ClientSecret(string data, out string? file)
    {
        file = null;
        var fromEnvironment = Environment.GetEnvironmentVariable("NOVARO_CLIENT_SECRET");
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;

        OwnerOnly.CreateFolder(Path.GetFullPath(data));
        file = Path.GetFullPath(Path.Combine(data, "client-secret"));
        if (!File.Exists(file))
        {
            try
            {
                OwnerOnly.WriteNew(file, OwnerOnly.RandomSecret());
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another start wrote it first.
            }
        }

        OwnerOnly.Restrict(file);
        var secret = File.ReadAllText(file).Trim();
        if (secret.Length == 0)
            throw new IOException(file + " is empty");
        return secret;
    }

    private static void WaitForCtrlC()
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        // A service manager stops the server with SIGTERM: stop the same way, closing the store.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.Set();
            });
        stop.Wait();
    }
}
