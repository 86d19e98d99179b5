using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Platform;

/// <summary>
/// Text values by text key, kept in one JSON file in the data directory. A save writes a
/// temporary file beside it and renames it over the old one, so a crash mid-write leaves the
/// previous file whole. A change reaches the disk on its own soon after it is made: the changes
/// of one short window are written together by a background save, so a crash or a kill loses at
/// most that window. <see cref="Save"/> writes at once (also done at quit).
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    /// <summary>How long changes gather before the background save writes them.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromMilliseconds(500);

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    // Written and read as a document rather than by the serializer, whose first use costs tens of
    // milliseconds, at start.
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // The file is read by people as well: keep non-ASCII text as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Dictionary<string, string> _values;
    private readonly TimeSpan _saveDelay;
    private readonly Timer _backgroundSave;
    private bool _dirty;
    private bool _saveScheduled;

    /// <param name="saveDelay">how long changes gather before they are written; null for <see cref="DefaultSaveDelay"/></param>
    public StoredSettings(string directory, TimeSpan? saveDelay = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = Path.Combine(directory, FileName);
        _values = Load(FilePath);
        _saveDelay = saveDelay ?? DefaultSaveDelay;
        _backgroundSave = new Timer(_ => SaveInBackground());
    }

    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
                return;
            _values[key] = value;
            MarkDirty();
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
                MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes pending changes; false (and an error message) when the file could not be replaced.</summary>
    public bool Save()
    {
        // One writer at a time: two saves would share the temporary file.
        lock (_fileGate)
            return SaveLocked();
    }

    // Under _gate. The first change of a window starts the timer; the rest ride along.
    private void MarkDirty()
    {
        _dirty = true;
        if (_saveScheduled)
            return;
        _saveScheduled = true;
        _backgroundSave.Change(_saveDelay, Timeout.InfiniteTimeSpan);
    }

    private void SaveInBackground()
    {
        try
        {
            lock (_gate)
                _saveScheduled = false;

            // A data directory that has gone away is not brought back from here; the save at
            // quit, or one a caller asks for, creates it again.
            lock (_fileGate)
            {
                if (Directory.Exists(Path.GetDirectoryName(FilePath)))
                    SaveLocked();
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private bool SaveLocked()
    {
        var json = new ArrayBufferWriter<byte>();
        lock (_gate)
        {
            if (!_dirty)
                return true;
            using (var writer = new Utf8JsonWriter(json, WriteOptions))
            {
                writer.WriteStartObject();
                foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                    writer.WriteString(key, _values[key]);
                writer.WriteEndObject();
            }
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
                _dirty = true;
            EngineConsole.LogError($"stored settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return values;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path, Utf8NoBom));
            // A file of "null" holds nothing, as the settings' own serializer once wrote it.
            if (document.RootElement.ValueKind == JsonValueKind.Null)
                return values;
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"an object expected, not {document.RootElement.ValueKind}");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                values[entry.Name] = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Null => string.Empty,
                    var kind => throw new JsonException($"{entry.Name}: text expected, not {kind}"),
                };
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            EngineConsole.LogError($"stored settings in {path} are unreadable and were set aside: {e.Message}");
            TrySetAside(path);
            return values;
        }
    }

    private static void TrySetAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"could not set aside {path}: {e.Message}");
        }
    }
}
