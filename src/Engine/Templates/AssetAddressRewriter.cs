/*
 * Walks a template document from its roots through components, fields and nested values, building
 * new containers on the way and passing each asset address it meets through the map. The source
 * document is left as it was.
 */
namespace Moonhost.Engine.Templates;

/// <summary>Copies a document with every asset address passed through a mapping.</summary>
internal static class AssetAddressRewriter
{
    public static TemplateDocument Rewrite(TemplateDocument doc, Func<string, string> map)
    {
        var copy = new TemplateDocument(doc.Kind, doc.Name);
        foreach (var r in doc.Roots) copy.Roots.Add(Rewrite(r, map));
        return copy;
    }

    private static TemplateObject Rewrite(TemplateObject o, Func<string, string> map)
    {
        var copy = new TemplateObject(o.Name) { Id = o.Id, Active = o.Active, Layer = o.Layer, Tag = o.Tag };
        foreach (var c in o.Components)
        {
            var cc = new TemplateComponent(c.TypeName);
            foreach (var f in c.Fields) cc.Fields.Add(f with { Value = Rewrite(f.Value, map) });
            copy.Components.Add(cc);
        }
        foreach (var child in o.Children) copy.Children.Add(Rewrite(child, map));
        return copy;
    }

    /// <summary>
    /// Containers recurse, so an asset inside a record inside a list is still reached. For an asset
    /// only the address changes; its type name is kept. A call without an argument has nothing to
    /// rewrite and falls through to the default arm, unchanged.
    /// </summary>
    private static TemplateValue Rewrite(TemplateValue v, Func<string, string> map) => v.Kind switch
    {
        TemplateValueKind.Asset => TemplateValue.Asset(map(v.Text), v.TypeName),
        TemplateValueKind.List => TemplateValue.List(v.Items.Select(i => Rewrite(i, map)).ToArray()),
        TemplateValueKind.Record => TemplateValue.Record(v.Fields.Select(f => f with { Value = Rewrite(f.Value, map) }).ToArray()),
        TemplateValueKind.Call when v.Argument is not null => TemplateValue.Call(v.Target!, v.Method, Rewrite(v.Argument, map)),
        _ => v,
    };
}
