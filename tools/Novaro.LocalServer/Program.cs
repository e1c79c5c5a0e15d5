using System.Globalization;
using System.Runtime.InteropServices;

namespace Novaro.LocalServer;

/// <summary>
/// Runs a server by hand on 127.0.0.1 until Ctrl+C or SIGTERM (exit codes 130 and 143); a port
/// already in use is one error line and exit 1.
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
            Console.Error.WriteLine(Usage + " (the folder must exist)");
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
            return WaitForSignal();
        }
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
        catch (IOException e)
        {
            Console.Error.WriteLine("The server did not start: " + e.Message);
            return 1;
        }

        using (server)
        {
            Console.WriteLine("Token: " + server.TokenUrl);
            Console.WriteLine("API: " + server.ApiUrl);
            Console.WriteLine("Content: " + server.ContentBaseUrl);
            Console.WriteLine("Data: " + server.Store.Path);
            return WaitForSignal();
        }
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

    /// <summary>Waits for SIGINT or SIGTERM and gives the shell's exit code for it (130 or 143).</summary>
    private static int WaitForSignal()
    {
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
