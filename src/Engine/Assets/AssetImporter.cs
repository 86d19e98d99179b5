using System.Numerics;
using System.Text;
using System.Text.Json;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Assets;

/// <summary>
/// The content build's view of source files: which asset type a file becomes and the blob it is
/// stored as, checked here so a broken picture or template fails the build rather than the game.
/// Pictures become a texture with sprite sub-assets: the sprites of a sheet described by a
/// "&lt;file&gt;.sheet" JSON beside it, or one sprite covering the picture.
/// </summary>
public static class AssetImporter
{
    /// <summary>
    /// The stored form of the file, or null for a file that is not one of these kinds (the build
    /// stores those as text assets). <paramref name="sheet"/> is the file read beside it when there
    /// is one (see <see cref="SidecarExtension"/>): a picture's sheet JSON, a mesh's skin;
    /// <paramref name="mapAssetAddress"/> rewrites addresses inside templates and scenes.
    /// </summary>
    public static ImportedAsset? Import(string path, byte[] bytes, string? sheet = null, Func<string, string>? mapAssetAddress = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        // Skeletons and timelines are stored as text and read where they are used; the build only checks them.
        if (path.EndsWith(Effects.SkeletonData.Extension, StringComparison.OrdinalIgnoreCase))
        {
            Effects.SkeletonData.Parse(path, bytes);
            return Single(name, TextAsset.TypeNumber, bytes);
        }
        if (path.EndsWith(".timeline.json", StringComparison.OrdinalIgnoreCase))
        {
            Effects.Timeline.Parse(path, bytes);
            return Single(name, TextAsset.TypeNumber, bytes);
        }
        switch (ext)
        {
            case ".png" or ".jpg" or ".jpeg":
                {
                    var texture = Texture.FromImage(name, bytes);
                    var sprites = sheet is null
                        ? [new ImportedSubAsset(name, AssetTypeNumbers.Sprite, Sprite.Encode(new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), Vector4.Zero, Sprite.DefaultPixelsPerUnit))]
                        : SheetSprites(path, sheet, texture);
                    return new ImportedAsset(name, AssetTypeNumbers.Texture, bytes, sprites);
                }
            case ".obj":
                return Single(name, AssetTypeNumbers.Mesh, World.MeshBlob.Encode(World.ObjImporter.Import(name, bytes, sheet)));
            case ".mat":
                {
                    var json = Encoding.UTF8.GetString(bytes);
                    Material.Parse(name, json, null);
                    if (mapAssetAddress is not null)
                    {
                        foreach (var address in Material.TextureAddresses(json)) mapAssetAddress(address);
                    }
                    return Single(name, AssetTypeNumbers.Material, bytes);
                }
            case ".shader":
                _ = Shader.Parse(name, Encoding.UTF8.GetString(bytes));
                return Single(name, AssetTypeNumbers.Shader, bytes);
            case ".anim":
                AnimationData.Parse(name, Encoding.UTF8.GetString(bytes));
                return Single(name, AssetTypeNumbers.AnimationData, bytes);
            case ".mp4" or ".webm" or ".ogv":
                return Single(name, AssetTypeNumbers.VideoClip, bytes);
            case ".ttf" or ".otf":
                _ = new TrueTypeFace(bytes);
                return Single(name, AssetTypeNumbers.Font, bytes);
            case ".wav" or ".ogg":
                AudioDecoder.ReadInfo(bytes);
                return Single(name, AssetTypeNumbers.AudioClip, bytes);
            case TemplateCompiler.TemplateExtension or TemplateCompiler.PrefabExtension:
                return Single(name, AssetTypeNumbers.Template,
                    TemplateCompiler.Compile(Encoding.UTF8.GetString(bytes), TemplateKind.Template, name, path, mapAssetAddress));
            case TemplateCompiler.SceneExtension:
                return Single(name, AssetTypeNumbers.Scene,
                    TemplateCompiler.Compile(Encoding.UTF8.GetString(bytes), TemplateKind.Scene, name, path, mapAssetAddress));
            default:
                return null;
        }
    }

    /// <summary>Files the build reads as part of another (sheet descriptions, skins) and stores nothing for.</summary>
    public static bool IsSidecar(string path) =>
        path.EndsWith(".sheet", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".skin", StringComparison.OrdinalIgnoreCase);

    /// <summary>The extension of the file read beside <paramref name="path"/> as part of it: ".sheet" for pictures, ".skin" for meshes.</summary>
    public static string SidecarExtension(string path) =>
        Path.GetExtension(path).Equals(".obj", StringComparison.OrdinalIgnoreCase) ? ".skin" : ".sheet";

    private static ImportedAsset Single(string name, int type, byte[] data) => new(name, type, data, []);

    private static List<ImportedSubAsset> SheetSprites(string path, string json, Texture texture)
    {
        // { "pixelsPerUnit": 100, "sprites": [ { "name": "a", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : Sprite.DefaultPixelsPerUnit;
            var result = new List<ImportedSubAsset>();
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString() ?? throw new FormatException("sprite without a name");
                var r = Numbers(s.GetProperty("rect"), 4);
                var pivot = s.TryGetProperty("pivot", out var pv) ? Numbers(pv, 2) : [0.5f, 0.5f];
                var border = s.TryGetProperty("border", out var bo) ? Numbers(bo, 4) : [0, 0, 0, 0];
                var rect = new Rect(r[0], r[1], r[2], r[3]);
                var data = Sprite.Encode(rect, new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu);
                Sprite.Decode(name, texture, data); // checks the rect and border against the picture
                if (result.Any(x => x.Name == name)) throw new FormatException($"two sprites named {name}");
                result.Add(new ImportedSubAsset(name, AssetTypeNumbers.Sprite, data));
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}.sheet: {e.Message}", e);
        }
    }

    private static float[] Numbers(JsonElement e, int count)
    {
        var n = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return n.Length == count ? n : throw new FormatException($"expected {count} numbers");
    }
}
