using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>DC files made with the engine's bundle writer, as the content build makes them.</summary>
public static class DcFixture
{
    /// <summary>One DC record: key index, then the bundle indices (an n of its own when given).</summary>
    public readonly record struct DcRecord(int Key, int[] Values, int? Count = null);

    /// <summary>The record JSON with "Depends" encoded from raw records over an "IDs" table.</summary>
    public static string Json(string[] ids, DcRecord[] records, bool encrypt = true, string? version = "1.0", string? lang = "cn")
    {
        var ints = new List<int> { records.Length };
        foreach (var record in records)
        {
            ints.Add(record.Key);
            ints.Add(record.Count ?? record.Values.Length);
            ints.AddRange(record.Values);
        }

        var table = new byte[ints.Count * 4];
        for (int i = 0; i < ints.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(i * 4), ints[i]);
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["Version"] = version,
            ["Depends"] = Convert.ToBase64String(table),
            ["Encrypt"] = encrypt,
            ["Lang"] = lang,
            ["IDs"] = ids,
        });
    }

    /// <summary>The DC map as records: each key with its bundles, sharing one ID table.</summary>
    public static string Json(IReadOnlyDictionary<string, string[]> map, bool encrypt = true)
    {
        var ids = new List<string>();
        int Id(string s)
        {
            int i = ids.IndexOf(s);
            if (i < 0)
            {
                ids.Add(s);
                i = ids.Count - 1;
            }

            return i;
        }

        var records = map.Select(pair => new DcRecord(Id(pair.Key), [.. pair.Value.Select(Id)])).ToArray();
        return Json([.. ids], records, encrypt);
    }

    /// <summary>Writes the DC bundle "dc" into a bundle root, at its load offset, under address 13199.</summary>
    public static string Write(string abDir, string json, string name = "dc", string? address = null)
    {
        Directory.CreateDirectory(abDir);
        var writer = new BundleWriter();
        writer.Add(address ?? BundleNaming.HashedAddress(Path.GetFileNameWithoutExtension(name)), TextAsset.TypeNumber, name,
            new UTF8Encoding(false).GetBytes(json), BundleCompression.Lz4);
        string path = Path.Combine(abDir, name);
        writer.WriteFile(path, BundleNaming.LoadOffset(name));
        return path;
    }

    /// <summary>A DC file and the one Lua bundle it names, holding a root script with an empty "Main": enough for a whole boot.</summary>
    public static void WriteMinimal(string contentDirectory)
    {
        const string root = "Assets/Bytes/LuaCode/Root.bytes";
        string abDir = Path.Combine(contentDirectory, "ab");
        Write(abDir, Json(new Dictionary<string, string[]> { [root] = ["hlua.ab"] }));
        var lua = new BundleWriter();
        lua.Add(BundleNaming.HashedAddress(root), TextAsset.TypeNumber, "Root", "function Main() end"u8.ToArray(), BundleCompression.Lz4);
        lua.WriteFile(Path.Combine(abDir, "hlua.ab"), BundleNaming.LoadOffset("hlua.ab"));
    }
}
