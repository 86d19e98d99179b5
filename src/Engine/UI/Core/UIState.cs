using System.Runtime.CompilerServices;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Layout;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// What the UI keeps per engine loop: the enabled canvases, the event systems, the pointer input
/// and the layouts waiting for their once-per-frame rebuild.
/// </summary>
public sealed class UIState
{
    private static readonly ConditionalWeakTable<EngineLoop, UIState> States = new();

    internal readonly List<Canvas> Canvases = [];
    internal readonly List<EventSystem> EventSystems = [];
    internal readonly LayoutRebuilder Layout = new();

    private UIState()
    {
    }

    public static UIState Of(EngineLoop loop) => States.GetValue(loop, _ => new UIState());

    /// <summary>Where pointers come from: the window's mouse, or a simulated source in tests and headless runs.</summary>
    public PointerInput Input { get; set; } = new SimulatedPointerInput();

    public IReadOnlyList<Canvas> EnabledCanvases => Canvases;

    internal static UIState? For(Component component) =>
        component.OwningLoop is { } loop ? Of(loop) : null;
}
