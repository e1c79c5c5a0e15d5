/*
 * Checks the arguments, lets StoryBuilder build the folder and reports the result as exit code 0,
 * 1 for a source error or 2 for bad arguments.
 */
using Novaro.Player.Engine.Binary;

namespace Novaro.StoryBuilder;

/// <summary>Command line: <c>Novaro.StoryBuilder SOURCE_DIR OUTPUT_DIR [--compression none|zlib|deflate]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Novaro.StoryBuilder SOURCE_DIR OUTPUT_DIR [--compression none|zlib|deflate]");
            return 2;
        }

        var compression = BinarySerializer.Compression.Zlib;
        // Looked for only as the third argument, with its value fourth; case is ignored.
        if (args.Length >= 4 && args[2] == "--compression" && !Enum.TryParse(args[3], true, out compression))
        {
            Console.Error.WriteLine($"unknown compression \"{args[3]}\"");
            return 2;
        }

        try
        {
            // BuildFolder returns only when everything is built and checked, so a failed build
            // lists no files.
            foreach (var file in StoryBuilder.BuildFolder(args[0], args[1], compression))
                Console.WriteLine(file);
            return 0;
        }
        catch (StorySourceException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
