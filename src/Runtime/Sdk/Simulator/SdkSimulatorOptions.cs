using System.Globalization;
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;

namespace Wren.Simulator;

/// <summary>
/// How the desktop SDK simulator is set up: the values a device would report, the pages and texts
/// it answers with, and the standing outcomes. Read from "sdk-simulator.json" (the file named by
/// MOONHOST_SDK_SIMULATOR, else the one in the data directory, else the one in the content
/// directory); whatever the file leaves out keeps its default.
/// </summary>
public sealed record SdkSimulatorOptions
{
    public const string FileName = "sdk-simulator.json";
    public const string FileVariable = "MOONHOST_SDK_SIMULATOR";

    /// <summary>The folder of the data directory that holds the account and the journal.</summary>
    public const string DirectoryName = "sdk-simulator";

    /// <summary>Where the journal and the desktop test account live; null keeps everything in memory.</summary>
    public string? FilesDirectory { get; init; }

    /// <summary>The directory whose drive the disk queries describe when given no usable path.</summary>
    public string DiskDirectory { get; init; } = Path.GetTempPath();

    public string PackageName { get; init; } = "dev.moonhost.player";

    public string SdkPlatform { get; init; } = "desktop";

    public string LaunchParam { get; init; } = string.Empty;

    public string Language { get; init; } = "en";

    /// <summary>How long the SDK takes to report that it is ready.</summary>
    public int InitDelayMs { get; init; } = 10;

    public string PrivacyUrl { get; init; } = "https://sdk.invalid/privacy";

    public string TermsUrl { get; init; } = "https://sdk.invalid/terms";

    /// <summary>The customer-service page; empty opens nothing.</summary>
    public string ServiceUrl { get; init; } = string.Empty;

    /// <summary>The store page; empty opens nothing.</summary>
    public string StoreUrl { get; init; } = string.Empty;

    public string Announcement { get; init; } = "{\"title\":\"Desktop\",\"content\":\"Simulated SDK\"}";

    public string ProductPrice { get; init; } = "0.99";

    public string ProductCurrency { get; init; } = "USD";

    public IReadOnlyDictionary<string, string> SdkInfo { get; init; } = new Dictionary<string, string>();

    /// <summary>Standing outcomes by Java method name.</summary>
    public IReadOnlyDictionary<string, SdkOutcome> Outcomes { get; init; } = new Dictionary<string, SdkOutcome>();

    /// <summary>The display's refresh rate, read at each query; a run's options read its screen, which a window host sets from the monitor.</summary>
    public Func<float> RefreshRate { get; init; } = () => Screen.DefaultRefreshRate;

    /// <summary>The options for a run of this loop: its data and content directories, its screen and its settings file.</summary>
    public static SdkSimulatorOptions ForLoop(EngineLoop loop) => ForLoop(loop, SettingsFile(loop));

    /// <summary>The options for a run of this loop with the settings file given (none keeps the defaults).</summary>
    public static SdkSimulatorOptions ForLoop(EngineLoop loop, string? settingsFile)
    {
        var app = loop.AppInfo;
        var screen = loop.Screen;
        var defaults = new SdkSimulatorOptions
        {
            FilesDirectory = Path.Combine(app.DataDirectory, DirectoryName),
            DiskDirectory = app.DataDirectory,
            PackageName = app.Identifier,
            RefreshRate = () => screen.RefreshRate,
        };
        return settingsFile == null ? defaults : defaults.WithFile(settingsFile);
    }

    /// <summary>The settings file a run of this loop reads, or null when there is none.</summary>
    public static string? SettingsFile(EngineLoop loop)
    {
        string? file = Environment.GetEnvironmentVariable(FileVariable);
        if (!string.IsNullOrEmpty(file))
        {
            return file;
        }

        var app = loop.AppInfo;
        return new[] { app.DataDirectory, app.ContentDirectory }
            .Select(dir => Path.Combine(dir, FileName))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>These options with what the file sets; an unreadable or malformed file is reported and changes nothing.</summary>
    public SdkSimulatorOptions WithFile(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 16,
            });
            return WithJson(document.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            EngineConsole.Log(LogKind.Warning, $"SDK simulator settings not used ({Path.GetFileName(path)}): {e.Message}");
            return this;
        }
    }

    public SdkSimulatorOptions WithJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the settings are not a JSON object");
        }

        var outcomes = new Dictionary<string, SdkOutcome>(Outcomes, StringComparer.Ordinal);
        if (root.TryGetProperty("outcomes", out var list) && list.ValueKind == JsonValueKind.Object)
        {
            foreach (var item in list.EnumerateObject())
            {
                outcomes[item.Name] = ReadOutcome(item.Value);
            }
        }

        var info = new Dictionary<string, string>(SdkInfo, StringComparer.Ordinal);
        if (root.TryGetProperty("sdkInfo", out var infoList) && infoList.ValueKind == JsonValueKind.Object)
        {
            foreach (var item in infoList.EnumerateObject())
            {
                info[item.Name] = item.Value.ValueKind == JsonValueKind.String ? item.Value.GetString()! : item.Value.GetRawText();
            }
        }

        return this with
        {
            PackageName = Text(root, "packageName") ?? PackageName,
            SdkPlatform = Text(root, "sdkPlatform") ?? SdkPlatform,
            LaunchParam = Text(root, "launchParam") ?? LaunchParam,
            Language = Text(root, "language") ?? Language,
            InitDelayMs = Number(root, "initDelayMs") ?? InitDelayMs,
            PrivacyUrl = Text(root, "privacyUrl") ?? PrivacyUrl,
            TermsUrl = Text(root, "termsUrl") ?? TermsUrl,
            ServiceUrl = Text(root, "serviceUrl") ?? ServiceUrl,
            StoreUrl = Text(root, "storeUrl") ?? StoreUrl,
            Announcement = Text(root, "announcement") ?? Announcement,
            ProductPrice = Text(root, "productPrice") ?? ProductPrice,
            ProductCurrency = Text(root, "productCurrency") ?? ProductCurrency,
            SdkInfo = info,
            Outcomes = outcomes,
        };
    }

    /// <summary>{"result": "success|failure|error|throw|never", "delayMs": 0, "code": 1, "msg": "…", "data": "…"}.</summary>
    public static SdkOutcome ReadOutcome(JsonElement item)
    {
        if (item.ValueKind == JsonValueKind.String)
        {
            return new SdkOutcome(ParseKind(item.GetString()));
        }

        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("an outcome is a name or an object");
        }

        return new SdkOutcome(
            ParseKind(Text(item, "result") ?? "success"),
            Math.Clamp(Number(item, "delayMs") ?? 0, 0, 600_000),
            Number(item, "code"),
            Text(item, "msg"),
            Text(item, "data"));
    }

    private static SdkOutcomeKind ParseKind(string? name) =>
        Enum.TryParse<SdkOutcomeKind>(name, ignoreCase: true, out var kind) && kind != SdkOutcomeKind.Hold && Enum.IsDefined(kind)
            ? kind
            : throw new FormatException($"unknown outcome \"{name}\"");

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => value.GetRawText(),
            }
            : null;

    private static int? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value)
            ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)
                ? n
                : int.Parse(value.GetString() ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture)
            : null;
}
