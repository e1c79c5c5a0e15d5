/*
 * Starts the server as a child process and checks from outside how it ends: its exit code after
 * SIGTERM, and its output when the port is taken. Start redirects both streams and hands the
 * process to the test, which disposes it. The signal goes through libc's kill, so that test needs
 * a Unix-like system.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Novaro.Desktop.Tests;

/// <summary>The content server run by hand, as its own process.</summary>
public sealed class LocalServerProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-server-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.LocalServer.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task SigtermStopsTheServer()
    {
        using var process = Start("--root", _folder);
        try
        {
            // The signal must wait for this line, which shows that the server has come up.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("Serving ", line);

            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(2)), "still serving 2 s after SIGTERM");
            process.WaitForExit();
            // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM.
            Assert.Equal(143, process.ExitCode);
        }
        finally
        {
            // A failed assertion above can leave the server running, and disposing the Process
            // object would not end it.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task APortInUseIsOneErrorLine()
    {
        // Port 0 lets the system pick a free port; the listener holds it until the finally block,
        // so the server finds it taken.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var process = Start("--root", _folder, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(1, process.ExitCode);
            Assert.Equal("", await stdout);
            Assert.Equal($"The server did not start: Port {port} on 127.0.0.1 is already in use.", (await stderr).TrimEnd());
        }
        finally
        {
            taken.Stop();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
