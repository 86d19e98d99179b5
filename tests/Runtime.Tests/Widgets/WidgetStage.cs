using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>
/// Widgets authored in template text on a screen-space canvas "Canvas", with a real Lua host whose
/// <c>AudioMgr.PlaySound</c> records the sounds asked for in <c>played</c>. Template objects
/// place themselves by their lower-left corner in screen pixels.
/// </summary>
internal sealed class WidgetStage : IDisposable
{
    private const string Scripts = """
        played = {}
        AudioMgr = { PlaySound = function(path) played[#played + 1] = path end }
        function Find(path) return CS.Moonhost.Engine.Objects.SceneObject.Find("Canvas/" .. path) end
        function Main() end
        """;

    private SceneObject _canvas = null!;

    public WidgetStage()
    {
        Host.Start(new() { ["Root.lua"] = Scripts });
        TestEngine.RunOnLoop(() => _canvas = WidgetCanvas.Build(Pointer));
    }

    public LuaHostFixture Host { get; } = new();

    public SimulatedPointerInput Pointer { get; } = new();

    /// <summary>Places an object's rect: lower-left corner and size in screen pixels.</summary>
    public static string Rect(float x, float y, float w, float h) =>
        FormattableString.Invariant($"UIRect {{ AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] AnchoredPosition = [{x}, {y}] SizeDelta = [{w}, {h}] }}");

    /// <summary>Instantiates <paramref name="objectText"/> under the canvas and runs a frame.</summary>
    public SceneObject Build(string objectText)
    {
        var root = TestEngine.RunOnLoop(() => Template.FromText("Widgets", objectText).Instantiate(_canvas.Transform));
        TestEngine.Step();
        return root;
    }

    public T Find<T>(string path) where T : Component =>
        _canvas.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public object?[] Run(string code) => Host.Run(code);

    /// <summary>The sounds asked for so far, in order, comma-separated.</summary>
    public string Sounds() => (string)Run("return table.concat(played, ',')")[0]!;

    public void Click(Vector2 at)
    {
        Pointer.Press(0, at);
        TestEngine.Step();
        Pointer.Release(0);
        TestEngine.Step();
        // Out of the multi-click window, so that the next click counts as a first one.
        TestEngine.Step(20);
    }

    public void Dispose() => Host.Dispose();
}
