/*
 * Validate makes two passes over a template document. The first builds an index from id to object,
 * and the second walks each component field and hands its value to CheckValue, which recurses
 * through nested values and looks references up in that index. The first problem found ends the
 * run with a TemplateFormatException; a normal return is the only sign of success.
 */
namespace Moonhost.Engine.Templates;

/// <summary>
/// Checks what can be checked without the component registry: ids are unique, and every
/// reference inside the document points at an object that exists and at a component that
/// object really has.
/// </summary>
public static class TemplateValidator
{
    public static void Validate(TemplateDocument doc)
    {
        // Filled completely before any reference is checked, so a field may refer to an object
        // that comes later in the document. Ordinal comparison keeps ids that differ only in case
        // apart.
        var byId = new Dictionary<string, TemplateObject>(StringComparer.Ordinal);
        foreach (var o in doc.AllObjects())
        {
            // An object without an id cannot be the target of a reference, so any number of them
            // may exist.
            if (o.Id is null) continue;
            if (!byId.TryAdd(o.Id, o))
                throw new TemplateFormatException($"{doc.Name}: id '{o.Id}' is used by two objects");
        }
        foreach (var o in doc.AllObjects())
            foreach (var c in o.Components)
                foreach (var f in c.Fields)
                    CheckValue(doc, byId, f.Value, $"{o.Name}/{c.TypeName}.{f.Name}");
    }

    /// <summary>
    /// Kinds without a case hold no reference and pass. The where path grows by a member name
    /// inside records, while list items report the path of the list.
    /// </summary>
    private static void CheckValue(TemplateDocument doc, Dictionary<string, TemplateObject> byId, TemplateValue v, string where)
    {
        switch (v.Kind)
        {
            case TemplateValueKind.List:
                foreach (var item in v.Items) CheckValue(doc, byId, item, where);
                break;
            case TemplateValueKind.Record:
                foreach (var f in v.Fields) CheckValue(doc, byId, f.Value, where + "." + f.Name);
                break;
            case TemplateValueKind.Call:
                // TemplateValue.Call accepts only a component reference as target, so this lands
                // in the ComponentRef case below.
                CheckValue(doc, byId, v.Target!, where);
                if (v.Argument is not null) CheckValue(doc, byId, v.Argument, where);
                if (v.Method.Length == 0) throw new TemplateFormatException($"{doc.Name}: {where}: call without a method name");
                break;
            case TemplateValueKind.ObjectRef:
                if (!byId.ContainsKey(v.Text))
                    throw new TemplateFormatException($"{doc.Name}: {where}: no object with id '{v.Text}'");
                break;
            case TemplateValueKind.ComponentRef:
                if (!byId.TryGetValue(v.Text, out var target))
                    throw new TemplateFormatException($"{doc.Name}: {where}: no object with id '{v.Text}'");
                // The index counts only components of the named type, from zero. With two of them,
                // index 1 passes and index 2 throws.
                int count = target.Components.Count(c => c.TypeName == v.TypeName);
                if (v.Integer >= count)
                    throw new TemplateFormatException(
                        $"{doc.Name}: {where}: object '{v.Text}' has {count} {v.TypeName} component(s), index {v.Integer} asked");
                break;
            case TemplateValueKind.Asset:
                if (v.Text.Length == 0) throw new TemplateFormatException($"{doc.Name}: {where}: empty asset address");
                break;
        }
    }
}
