namespace Moonhost.Engine.Templates;

/// <summary>
/// Turns authored template or scene text into the blob stored in bundles. The content build
/// calls this for every ".template" and ".scene" source; <paramref name="mapAssetAddress"/> lets
/// it rewrite asset addresses (for bundles that store their assets under hashed addresses).
/// </summary>
public static class TemplateCompiler
{
    public const string TemplateExtension = ".template";

    /// <summary>Templates kept under the names games already use for them.</summary>
    public const string PrefabExtension = ".prefab";
    public const string SceneExtension = ".scene";

    public static byte[] Compile(string text, TemplateKind kind, string name, string? source = null,
        Func<string, string>? mapAssetAddress = null)
    {
        var doc = Parse(text, kind, name, source);
        if (mapAssetAddress is not null) doc = AssetAddressRewriter.Rewrite(doc, mapAssetAddress);
        return TemplateBlob.Write(doc);
    }

    /// <summary>Compiles by the file's extension: ".scene" gives a scene, anything else a template.</summary>
    public static byte[] CompileFile(string path, string name, Func<string, string>? mapAssetAddress = null)
    {
        var kind = KindOf(path);
        return Compile(File.ReadAllText(path), kind, name, path, mapAssetAddress);
    }

    public static TemplateKind KindOf(string path) =>
        path.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase) ? TemplateKind.Scene : TemplateKind.Template;

    /// <summary>Reads and validates authored text; the result is what the runtime gets back from the blob.</summary>
    public static TemplateDocument Parse(string text, TemplateKind kind, string name, string? source = null)
    {
        var doc = TemplateTextReader.Read(text, kind, name, source);
        TemplateValidator.Validate(doc);
        return doc;
    }

    /// <summary>The asset addresses a document refers to, for the build's dependency list.</summary>
    public static IReadOnlyList<(string Address, string TypeName)> AssetReferences(TemplateDocument doc)
    {
        var found = new List<(string, string)>();
        foreach (var o in doc.AllObjects())
            foreach (var c in o.Components)
                foreach (var f in c.Fields)
                    Collect(f.Value, found);
        return found.Distinct().ToList();
    }

    private static void Collect(TemplateValue v, List<(string, string)> found)
    {
        switch (v.Kind)
        {
            case TemplateValueKind.Asset: found.Add((v.Text, v.TypeName)); break;
            case TemplateValueKind.List: foreach (var i in v.Items) Collect(i, found); break;
            case TemplateValueKind.Record: foreach (var f in v.Fields) Collect(f.Value, found); break;
            case TemplateValueKind.Call: if (v.Argument is not null) Collect(v.Argument, found); break;
        }
    }
}
