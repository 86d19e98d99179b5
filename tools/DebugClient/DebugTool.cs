namespace Moonhost.DebugClient;

public static class DebugTool
{
    public static Task<int> RunAsync(string[] args, TextReader input, TextWriter output) => Task.FromResult(0);
}
