/*
 * Runs the debug tool on the console's streams and returns its exit code.
 */
namespace Moonhost.DebugClient;

public static class Program
{
    public static Task<int> Main(string[] args) => DebugTool.RunAsync(args, Console.In, Console.Out);
}
