namespace Moonhost.Engine.Templates;

/// <summary>
/// An authored field value, before it is bound to a component member. Immutable, so one value
/// can be shared by every instance made from a template.
/// </summary>
public sealed class TemplateValue
{
    private static readonly TemplateValue[] NoItems = [];
    private static readonly TemplateField[] NoFields = [];

    public static readonly TemplateValue Null = new(TemplateValueKind.Null);
    public static readonly TemplateValue True = new(TemplateValueKind.Bool) { Integer = 1 };
    public static readonly TemplateValue False = new(TemplateValueKind.Bool);

    private TemplateValue(TemplateValueKind kind) => Kind = kind;

    public TemplateValueKind Kind { get; }

    public bool Bool => Integer != 0;

    /// <summary>Integer payload; also the component index of a component reference.</summary>
    public long Integer { get; private init; }

    public double Number { get; private init; }

    /// <summary>String payload, asset address, or the local id of a referenced object.</summary>
    public string Text { get; private init; } = "";

    /// <summary>Asset type name of an asset reference, component type name of a component reference.</summary>
    public string TypeName { get; private init; } = "";

    /// <summary>Method name of a wired call.</summary>
    public string Method { get; private init; } = "";

    public IReadOnlyList<TemplateValue> Items { get; private init; } = NoItems;

    public IReadOnlyList<TemplateField> Fields { get; private init; } = NoFields;

    /// <summary>Target component reference of a call.</summary>
    public TemplateValue? Target { get; private init; }

    /// <summary>Constant argument of a call, null when the call takes none.</summary>
    public TemplateValue? Argument { get; private init; }

    /// <summary>Integer or number payload as a double.</summary>
    public double AsDouble => Kind == TemplateValueKind.Integer ? Integer : Number;

    public static TemplateValue FromBool(bool value) => value ? True : False;

    public static TemplateValue FromInteger(long value) => new(TemplateValueKind.Integer) { Integer = value };

    public static TemplateValue FromNumber(double value) => new(TemplateValueKind.Number) { Number = value };

    public static TemplateValue FromString(string value) => new(TemplateValueKind.String) { Text = value };

    public static TemplateValue List(IReadOnlyList<TemplateValue> items) => new(TemplateValueKind.List) { Items = items };

    public static TemplateValue Record(IReadOnlyList<TemplateField> fields) => new(TemplateValueKind.Record) { Fields = fields };

    public static TemplateValue Asset(string address, string typeName) =>
        new(TemplateValueKind.Asset) { Text = address, TypeName = typeName };

    public static TemplateValue ObjectRef(string id) => new(TemplateValueKind.ObjectRef) { Text = id };

    public static TemplateValue ComponentRef(string id, string typeName, int index) =>
        new(TemplateValueKind.ComponentRef) { Text = id, TypeName = typeName, Integer = index };

    public static TemplateValue Call(TemplateValue target, string method, TemplateValue? argument)
    {
        if (target.Kind != TemplateValueKind.ComponentRef)
            throw new ArgumentException("a call targets a component reference", nameof(target));
        return new(TemplateValueKind.Call) { Target = target, Method = method, Argument = argument };
    }

    public override string ToString() => Kind switch
    {
        TemplateValueKind.Null => "null",
        TemplateValueKind.Bool => Bool ? "true" : "false",
        TemplateValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TemplateValueKind.Number => Number.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        TemplateValueKind.String => "\"" + Text + "\"",
        TemplateValueKind.List => "[" + string.Join(", ", Items) + "]",
        TemplateValueKind.Record => "{" + string.Join(", ", Fields.Select(f => f.Name + " = " + f.Value)) + "}",
        TemplateValueKind.Asset => $"asset(\"{Text}\", {TypeName})",
        TemplateValueKind.ObjectRef => $"ref({Text})",
        TemplateValueKind.ComponentRef => Integer == 0 ? $"ref({Text}, {TypeName})" : $"ref({Text}, {TypeName}, {Integer})",
        _ => Argument is null ? $"call({Target}, {Method})" : $"call({Target}, {Method}, {Argument})",
    };
}
