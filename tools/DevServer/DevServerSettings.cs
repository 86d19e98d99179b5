using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moonhost.DevServer;

/// <summary>Where the dev server listens (TCP and UDP) and the private key of its key exchange, read from a settings file.</summary>
public sealed record DevServerSettings
{
    public const string FileName = "devserver.json";

    /// <summary>The sample game's default port; its scripts connect here unless told otherwise.</summary>
    public const int DefaultPort = 7301;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = DefaultPort;

    /// <summary>Port of the UDP side; unset takes the TCP side's port number, 0 lets the system pick.</summary>
    public int? UdpPort { get; init; }

    /// <summary>RSA private key in the XML key form.</summary>
    public string PrivateKey { get; init; } = "";

    /// <summary>Entries in the answer to a rank list request that names no count.</summary>
    public int RankListSize { get; init; } = 10_000;

    /// <summary>The settings file next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    public static DevServerSettings Load(string path)
    {
        var settings = JsonSerializer.Deserialize<DevServerSettings>(File.ReadAllText(path), Json)
            ?? throw new InvalidDataException(path + ": empty settings file");
        if (string.IsNullOrWhiteSpace(settings.PrivateKey))
            throw new InvalidDataException(path + ": no privateKey");
        return settings;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
