using System.Runtime.InteropServices;

namespace Novaro.Runtime.Window;

/// <summary>
/// Asks libX11 (which the window loads anyway) whether an X display answers, by opening a connection and
/// closing it at once. The window library, given a display that does not answer, crashes the process
/// instead of failing.
/// </summary>
internal static partial class X11Probe
{
    /// <summary>
    /// False when no connection to <paramref name="display"/> opens. Without libX11 it answers true: the
    /// window's own start-up then fails with its reason.
    /// </summary>
    public static bool CanOpen(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
                return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
