using System.Globalization;
using System.Text.Json;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Platform;

/// <summary>
/// Reads simulated devices from a JSON file: an object keyed by device name, each with "width",
/// "height" (upright, in pixels), optional "dpi", "insets" {"left", "right", "top", "bottom"} and
/// "cutouts" [{"x", "y", "width", "height"}], bottom-left based. A file entry of a built-in name
/// replaces the built-in.
/// </summary>
public static class DeviceProfileReader
{
    /// <summary>Larger than any sensible list of devices; a bigger file is refused before it is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const int MaxSide = 16384;

    private const int MaxCutouts = 16;

    /// <summary>The built-in devices, with those of <paramref name="path"/> over them when the file exists.</summary>
    /// <exception cref="FormatException">The file is not a valid device list; the message names the file and the entry.</exception>
    public static IReadOnlyDictionary<string, DeviceProfile> Load(string? path)
    {
        var devices = DeviceProfile.BuiltIn.ToDictionary(d => d.Name, StringComparer.Ordinal);
        if (path is null || !File.Exists(path))
            return devices;
        if (new FileInfo(path).Length > MaxFileBytes)
            throw new FormatException($"{path}: larger than {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes");
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{path}: an object of devices by name is expected");
            foreach (var entry in document.RootElement.EnumerateObject())
                devices[entry.Name] = Read(entry.Name, entry.Value, path);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not JSON ({e.Message})", e);
        }

        return devices;
    }

    private static DeviceProfile Read(string name, JsonElement e, string path)
    {
        string Where(string what) => $"{path}: device \"{name}\": {what}";
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException(Where("an object is expected"));
        int width = Side(e, "width", Where), height = Side(e, "height", Where);
        float dpi = e.TryGetProperty("dpi", out var d) ? Number(d, "dpi", Where) : 160f;
        if (dpi <= 0)
            throw new FormatException(Where("dpi must be above 0"));
        var insets = ScreenInsets.None;
        if (e.TryGetProperty("insets", out var i))
        {
            insets = new ScreenInsets(Field(i, "left", Where), Field(i, "right", Where), Field(i, "top", Where), Field(i, "bottom", Where));
            if (insets.Left + insets.Right >= width || insets.Top + insets.Bottom >= height)
                throw new FormatException(Where("the insets leave no safe area"));
        }

        var cutouts = new List<Rect>();
        if (e.TryGetProperty("cutouts", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxCutouts)
                throw new FormatException(Where($"cutouts must be a list of at most {MaxCutouts.ToString(CultureInfo.InvariantCulture)}"));
            foreach (var c in list.EnumerateArray())
            {
                var r = new Rect(Field(c, "x", Where), Field(c, "y", Where), Field(c, "width", Where), Field(c, "height", Where));
                if (r.XMax > width || r.YMax > height)
                    throw new FormatException(Where("a cutout reaches outside the panel"));
                cutouts.Add(r);
            }
        }

        return new DeviceProfile(name, width, height, dpi, insets, cutouts);
    }

    private static int Side(JsonElement e, string key, Func<string, string> where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var side)
            || side < 1 || side > MaxSide)
            throw new FormatException(where($"{key} must be a whole number of pixels, 1 to {MaxSide.ToString(CultureInfo.InvariantCulture)}"));
        return side;
    }

    /// <summary>A number of pixels, 0 or more, 0 when absent.</summary>
    private static float Field(JsonElement e, string key, Func<string, string> where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException(where($"an object with {key} is expected"));
        if (!e.TryGetProperty(key, out var v))
            return 0f;
        var value = Number(v, key, where);
        return value >= 0 ? value : throw new FormatException(where($"{key} must not be negative"));
    }

    private static float Number(JsonElement v, string key, Func<string, string> where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f <= MaxSide * 4
            ? f
            : throw new FormatException(where($"{key} must be a number"));
}
