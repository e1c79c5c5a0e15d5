using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Window;

/// <summary>Routes raylib's own log lines into the app log (prefixed "raylib: "); debug and trace lines are dropped.</summary>
public static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Installs the callback once per process; call before the window opens so its start-up lines arrive too.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Info:
                    Log.Info("raylib: " + text);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning("raylib: " + text);
                    break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error("raylib: " + text);
                    break;
            }
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null)
            return "";
        if (!OperatingSystem.IsLinux())
            return new string(format); // the arguments are left out where the C library is not known
        const int size = 2048;
        byte* buffer = stackalloc byte[size];
        int written = vsnprintf(buffer, size, format, args);
        if (written < 0)
            return new string(format);
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(written, size - 1));
    }

    // On Linux a va_list argument is passed as a pointer, which is what raylib hands over.
    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
