/*
 * Supplies the component, value and asset types that template tests fill in. Only Panel and Label
 * reach ComponentRegistry, through TemplateComponents.Register, which has to run before a test
 * relies on either being known.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Templates;

public enum PanelMode { Closed, Open, Folded }

public record struct Slot(int Index, float Weight);

public sealed class Info
{
    public string Title = "";
    public List<int> Marks = [];
    public SceneObject? Owner;
}

public sealed class TestAsset(string name) : Asset(name);

/// <summary>A component with one member of every kind templates can set.</summary>
public sealed class Panel : Behaviour
{
    public int Count;
    public float Alpha { get; set; }
    public string Title = "";
    public Vector2 Size;
    public Color Tint = Color.White;
    public Rect Area;
    public Quaternion Turn = Quaternion.Identity;
    public PanelMode Mode;
    public List<int> Numbers = [];
    public Slot Slot;
    public Info? Info;
    public SceneObject? Target;
    public Panel? Peer;
    public Transform? Anchor;
    public List<Panel?> Peers = [];
    public TestAsset? Art;
    public Sprite? Icon;
    public Material? Look;
    public EngineEvent OnClick = new();
    public EngineEvent<bool> Changed = new();

    /// <summary>
    /// Copies Count as it stood when Awake ran, which shows whether a value was set before or after
    /// that. It stays -1 until then.
    /// </summary>
    [TemplateIgnore]
    public int CountAtAwake = -1;

    public int Pings;
    public bool Hidden;

    protected override void Awake() => CountAtAwake = Count;

    public void Ping() => Pings++;

    public void Hide(bool hidden) => Hidden = hidden;

    public void AddCount(int by) => Count += by;
}

public sealed class Label : Component
{
    public string Text = "";
}

/// <summary>Not registered: templates and clones must leave it out.</summary>
public sealed class Stray : Component
{
    public int Value;
}

internal static class TemplateComponents
{
    /// <summary>
    /// Lazy runs this once even when test classes call Register in parallel; later callers get the
    /// stored result.
    /// </summary>
    private static readonly Lazy<bool> Registered = new(() =>
    {
        ComponentRegistry.Register<Panel>();
        // Registered under a name that differs from the class name, so templates have to write
        // TestLabel.
        ComponentRegistry.Register<Label>("TestLabel");
        return true;
    });

    /// <summary>
    /// Reading Value is what triggers the registration; the result itself is of no use.
    /// </summary>
    public static void Register() => _ = Registered.Value;
}
