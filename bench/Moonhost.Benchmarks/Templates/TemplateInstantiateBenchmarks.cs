/*
 * Generates the text of one window with 199 child items, parses it once, and keeps one live
 * instance under a shared parent. The baseline clones that live instance and the other benchmark
 * instantiates the parsed template, both under the same parent. Parsing happens in setup, so
 * neither measurement includes it.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonhost.Engine;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Benchmarks.Templates;

/// <summary>
/// A 200-object UI tree with 600 components (a rect, a widget with references and an event,
/// a label on each object): instantiating it from its template against deep-cloning a live copy.
/// Both destroy what they made, so the scene stays the same size across iterations.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class TemplateInstantiateBenchmarks
{
    private HeadlessHost _host = null!;
    private Template _template = null!;
    private SceneObject _live = null!;
    private Transform _parent = null!;

    public sealed class BenchWidget : Behaviour
    {
        public int Index;
        public float Alpha { get; set; } = 1;
        public Vector2 Offset;
        public string Title = "";
        public List<int> Marks = [];
        public SceneObject? Target;
        public BenchLabel? Label;
        public EngineEvent OnClick = new();

        public void Ping() => Index++;
    }

    public sealed class BenchLabel : Component
    {
        public string Text = "";
        public float Size = 16;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Both types are registered before the template is parsed and instantiated, because its
        // text refers to them only by name.
        ComponentRegistry.Register<BenchWidget>();
        ComponentRegistry.Register<BenchLabel>();
        _host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        _template = Template.FromText("Window", Text(200));
        _parent = new SceneObject("uiRoot").Transform;
        _live = _template.Instantiate(_parent);
        _host.Step();
    }

    /// <summary>
    /// The window is o0 and the loop writes o1 to o{objects - 1} inside its braces, so 200 gives a
    /// root with 199 direct children. The ids must keep the form that the refs in Body use.
    /// </summary>
    private static string Text(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("object \"Window\" {\n id = o0\n");
        Body(sb, 0);
        for (int i = 1; i < objects; i++)
        {
            sb.Append($"object \"Item{i}\" {{\n id = o{i}\n");
            Body(sb, i);
            sb.Append("}\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Body(StringBuilder sb, int i)
    {
        // Item 3, for example, gets SizeDelta [3, 40] and AnchoredPosition [0, -120].
        sb.Append($"UIRect {{ AnchorMin = [0, 0] AnchorMax = [1, 1] SizeDelta = [{i}, 40] AnchoredPosition = [0, {-40 * i}] }}\n");
        // Target and OnClick lead to the root while Label leads to the object's own label, so each
        // copy has references both across objects and within one to reconnect.
        sb.Append($"BenchWidget {{ Index = {i} Alpha = 0.5 Offset = [1, 2] Title = \"item {i}\" Marks = [1, 2, 3] Target = ref(o0) Label = ref(o{i}, BenchLabel) OnClick = [call(ref(o0, BenchWidget), Ping)] }}\n");
        sb.Append($"BenchLabel {{ Text = \"label {i}\" Size = 18 }}\n");
    }

    [Benchmark(Baseline = true)]
    public void DeepCloneLiveObject() => EngineObject.DestroyImmediate(SceneObjectCloner.Clone(_live, _parent));

    [Benchmark]
    public void InstantiateTemplate() => EngineObject.DestroyImmediate(_template.Instantiate(_parent));
}
