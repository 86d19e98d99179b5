using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.World;

/// <summary>
/// The names of the 32 object layers and the sorting layers of one game, read from the content's
/// "Layers.json". Layer 0 is "Default" and 5 is "UI" whatever the file says; the sorting layer
/// "Default" (id 0) is always there.
/// <code>{ "layers": { "8": "BattleGround", "9": "ch" },
///   "sortingLayers": ["Background", "Default", { "name": "Effects", "id": 7 }] }</code>
/// </summary>
public sealed class LayerSettings
{
    public const string FileName = "Layers.json";
    public const int LayerCount = 32;
    public const string DefaultLayerName = "Default";
    public const string UILayerName = "UI";
    public const int UILayer = 5;

    private readonly string[] _layerNames;
    private readonly SortingLayer[] _sortingLayers;
    private readonly Dictionary<int, int> _valueById = [];

    public LayerSettings()
        : this(BuiltinLayers(), [new SortingLayer(0, DefaultLayerName, 0)])
    {
    }

    internal LayerSettings(string[] layerNames, SortingLayer[] sortingLayers)
    {
        _layerNames = layerNames;
        _sortingLayers = sortingLayers;
        foreach (var layer in sortingLayers)
            _valueById[layer.Id] = layer.Value;
    }

    /// <summary>Sorting layers in drawing order.</summary>
    public IReadOnlyList<SortingLayer> SortingLayers => _sortingLayers;

    /// <summary>The name of a layer, empty for an unnamed one or a number outside 0 to 31.</summary>
    public string LayerToName(int layer) => (uint)layer < LayerCount ? _layerNames[layer] : "";

    /// <summary>The layer of that name, or -1 when none has it.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < LayerCount; i++)
        {
            if (string.Equals(_layerNames[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Place in the drawing order of a sorting layer id; an unknown id sorts as "Default".</summary>
    public int SortingLayerValue(int id) =>
        _valueById.TryGetValue(id, out var value) ? value : _valueById[0];

    public string SortingLayerName(int id)
    {
        foreach (var layer in _sortingLayers)
        {
            if (layer.Id == id) return layer.Name;
        }
        return "";
    }

    /// <summary>The id of the sorting layer of that name, or -1.</summary>
    public int SortingLayerId(string? name)
    {
        foreach (var layer in _sortingLayers)
        {
            if (string.Equals(layer.Name, name, StringComparison.Ordinal)) return layer.Id;
        }
        return -1;
    }

    /// <summary>
    /// The settings of a content directory: its "Layers.json" when there is one, otherwise the
    /// built-in names. A file that cannot be read is reported (file and line) and the built-in
    /// names are used, so a broken file never stops the game.
    /// </summary>
    public static LayerSettings LoadFrom(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return new LayerSettings();
        try
        {
            return Parse(ReadLimited(path), path);
        }
        catch (InvalidDataException e)
        {
            EngineConsole.LogError(e.Message);
        }
        catch (IOException e)
        {
            EngineConsole.LogError($"{path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            EngineConsole.LogError($"{path}: {e.Message}");
        }
        return new LayerSettings();
    }

    /// <exception cref="InvalidDataException">The text is not valid layer settings; the message names <paramref name="source"/> and the line.</exception>
    public static LayerSettings Parse(ReadOnlySpan<byte> utf8, string source) => LayerSettingsReader.Read(utf8, source);

    /// <summary>The bytes of the file; one over 64 KiB is refused (naming it) before it is held.</summary>
    /// <exception cref="InvalidDataException">The file is too large.</exception>
    public static byte[] ReadLimited(string path)
    {
        using var stream = File.OpenRead(path);
        if (stream.Length > LayerSettingsReader.MaxBytes)
            throw new InvalidDataException($"{path}:1: larger than {LayerSettingsReader.MaxBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    internal static string[] BuiltinLayers()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = DefaultLayerName;
        names[UILayer] = UILayerName;
        return names;
    }
}
