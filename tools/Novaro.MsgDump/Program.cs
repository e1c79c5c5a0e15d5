/*
 * Connects MsgDump.Run to the console streams and returns its exit code.
 */
namespace Novaro.MsgDump;

public static class Program
{
    public static int Main(string[] args) => MsgDump.Run(args, Console.OpenStandardInput(), Console.Out, Console.Error);
}
