using System.Globalization;
using System.Reflection;
using Moonhost.StartTime;

// Start-up time of the built player, headless, to the game's first Lua line, against a .NET hello
// world started the same way: runs alternate between the programs so that a busy machine weighs
// on all alike, after one untimed start of each. Several --player builds are timed side by side.
// With --dotnet-run both are started as the README starts the player, by `dotnet run --project`,
// with nothing to build after the untimed start.
int runs = 10;
var players = new List<string>();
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
            players.Add(args[++i]);
            break;
        case "--hello" when i + 1 < args.Length:
            hello = args[++i];
            break;
        case "--dotnet-run":
            dotnetRun = true;
            break;
        default:
            Console.Error.WriteLine("usage: moonhost-starttime [--runs N] [--player moonhost.dll]... [--hello hello.dll] [--dotnet-run]");
            return 2;
    }
}

const string HelloMarker = "Hello, World!";
const string PlayerMarker = "starter: Main entered";
var data = Directory.CreateTempSubdirectory("moonhost-starttime-").FullName;
try
{
    string[] playerArguments = ["--headless", "--accept-privacy", "--data", data];
    var timed = new List<TimedStart>();
    if (dotnetRun)
    {
        string repository = Built("repository");
        timed.Add(new TimedStart("dotnet run hello world", "dotnet", ["run", "--project", Path.Combine(repository, "bench", "Moonhost.HelloWorld")], HelloMarker));
        timed.Add(new TimedStart("dotnet run player", "dotnet", ["run", "--project", Path.Combine(repository, "src", "Player"), "--", .. playerArguments], PlayerMarker));
    }
    else
    {
        timed.Add(new TimedStart("hello world", hello ?? Built("hello"), [], HelloMarker));
        if (players.Count == 0)
            players.Add(Built("moonhost"));
        timed.AddRange(players.Select(p => new TimedStart(players.Count == 1 ? "player" : p, p, playerArguments, PlayerMarker)));
    }

    foreach (var start in timed)
        await start.RunAsync();

    var times = timed.Select(_ => new List<double>()).ToList();
    for (int run = 0; run < runs; run++)
    {
        for (int k = 0; k < timed.Count; k++)
            times[k].Add((await timed[k].RunAsync()).TotalMilliseconds);
    }

    int width = timed.Max(t => t.Name.Length);
    for (int k = 0; k < timed.Count; k++)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{timed[k].Name.PadRight(width)}  to \"{timed[k].Marker}\": median {Median(times[k]),7:F1} ms, min {times[k].Min(),7:F1} ms  ({string.Join(" ", times[k].Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))})"));
    }

    for (int k = 1; k < timed.Count; k++)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{timed[k].Name} / {timed[0].Name}: {Median(times[k]) / Median(times[0]):F2}x (medians of {runs} runs), {times[k].Min() / times[0].Min():F2}x (minimums)"));
    }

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
