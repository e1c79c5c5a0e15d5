using System.Text;
using Novaro.Player.App;

namespace Novaro.Player.Tests.Child;

/// <summary>
/// Test-only child process. "write-loop NAME FIRST": writes generation FIRST, FIRST+1, ... of a test file
/// through the user-data store forever (the persistent folder comes from NOVARO_DATA_DIR), printing each
/// generation number once its write returned, until the parent kills it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "write-loop")
        {
            string name = args[1];
            long generation = long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
            for (; ; generation++)
            {
                if (!LocalFileStore.Write(name, Content(generation)))
                {
                    stdout.WriteLine("failed " + generation);
                    return 2;
                }
                stdout.WriteLine(generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Console.Error.WriteLine("usage: write-loop NAME FIRST");
        return 1;
    }

    /// <summary>The content of one generation: its number, then filler whose length varies with it.</summary>
    public static byte[] Content(long generation)
    {
        var sb = new StringBuilder();
        sb.Append("generation ").Append(generation).Append(';');
        var random = new Random((int)generation);
        int length = 100 + (int)(generation * 7919 % 20000);
        for (int i = 0; i < length; i++)
            sb.Append((char)('a' + random.Next(26)));
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
