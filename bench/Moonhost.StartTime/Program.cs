using System.Globalization;
using System.Reflection;
using Moonhost.StartTime;

// Start-up time of the built player, headless, to the game's first Lua line, against a .NET hello
// world started the same way: runs alternate between the two so that a busy machine weighs on both
// alike, after one untimed start of each. With --dotnet-run the player is started as the README
// starts it, by `dotnet run --project src/Player`, with nothing to build after the untimed start.
int runs = 10;
string? player = null;
string? hello = null;
bool dotnetRun = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0:
            i++;
            break;
        case "--player" when i + 1 < args.Length:
            player = args[++i];
            break;
        case "--hello" when i + 1 < args.Length:
            hello = args[++i];
            break;
        case "--dotnet-run":
            dotnetRun = true;
            break;
        default:
            Console.Error.WriteLine("usage: moonhost-starttime [--runs N] [--player moonhost.dll | --dotnet-run] [--hello hello.dll]");
            return 2;
    }
}

player ??= Built("moonhost");
hello ??= Built("hello");
var data = Directory.CreateTempSubdirectory("moonhost-starttime-").FullName;
try
{
    string[] playerArguments = ["--headless", "--accept-privacy", "--data", data];
    var timed = new[]
    {
        new TimedStart("hello world", hello, [], "Hello, World!"),
        dotnetRun
            ? new TimedStart("dotnet run", "dotnet", ["run", "--project", Path.Combine(Built("repository"), "src", "Player"), "--", .. playerArguments], "starter: Main entered")
            : new TimedStart("player", player, playerArguments, "starter: Main entered"),
    };
    foreach (var start in timed)
    {
        await start.RunAsync();
    }

    var times = timed.Select(_ => new List<double>()).ToArray();
    for (int run = 0; run < runs; run++)
    {
        for (int k = 0; k < timed.Length; k++)
        {
            times[k].Add((await timed[k].RunAsync()).TotalMilliseconds);
        }
    }

    for (int k = 0; k < timed.Length; k++)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{timed[k].Name,-11} to \"{timed[k].Marker}\": median {Median(times[k]),7:F1} ms, min {times[k].Min(),7:F1} ms  ({string.Join(" ", times[k].Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))})"));
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{timed[1].Name} / hello world: {Median(times[1]) / Median(times[0]):F2}x (medians of {runs} runs), {times[1].Min() / times[0].Min():F2}x (minimums)"));
    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

static string Built(string name) =>
    typeof(TimedStart).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "TimedProgram:" + name)?.Value
    ?? throw new InvalidOperationException($"this build does not know where {name} was built; name it on the command line");

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int mid = sorted.Count / 2;
    return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}
