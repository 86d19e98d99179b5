/*
 * Setup fills one table of values per screen shape and builds the same 1,000 boxes and labels in
 * two engine loops. In the adapted loop each box and label also carries an adapter holding both of
 * its configs, while the direct loop keeps bare component references. Each benchmark makes its
 * loop current, swaps the screen's sides through Turn and steps a frame; the baseline copies the
 * new shape's values by hand in between. The screen's shape carries over from call to call, so
 * successive calls alternate between portrait and landscape.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Typography;
using ScreenAdapt;
using UI;

namespace Moonhost.Benchmarks.ScreenAdapt;

/// <summary>
/// A flip between landscape and portrait with 2,000 registered adapters (1,000 rect adapters
/// and 1,000 localized-text adapters), against writing the same values into the same components
/// directly. Each side has a loop of its own; a call turns the screen and steps one frame.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class AdaptFlipBenchmarks
{
    /// <summary>
    /// Boxes and labels are counted separately, so 1,000 pairs give 2,000 adapters.
    /// </summary>
    public const int Pairs = 1_000;

    /// <summary>
    /// Entry i belongs to row i of the config tables; the baseline pairs them by index alone, so
    /// the fill order in Setup matters.
    /// </summary>
    private readonly List<(UIRect Rect, LCText Label)> _direct = [];
    /// <summary>
    /// The first index is the shape as Turn returns it, 0 for landscape and 1 for portrait; the
    /// second is the pair.
    /// </summary>
    private readonly RectTransformAdaptConfig[][] _rectSets = [new RectTransformAdaptConfig[Pairs], new RectTransformAdaptConfig[Pairs]];
    private readonly LCTextAdaptConfig[][] _textSets = [new LCTextAdaptConfig[Pairs], new LCTextAdaptConfig[Pairs]];
    private EngineLoop _directLoop = null!;
    private EngineLoop _adaptedLoop = null!;
    private string _directory = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _directory = Directory.CreateTempSubdirectory("moonhost-bench-adapt").FullName;
        var options = new EngineOptions { DataDirectory = _directory, ContentDirectory = _directory, ScreenWidth = 1280, ScreenHeight = 720 };
        _directLoop = new EngineLoop(options);
        _adaptedLoop = new EngineLoop(options);
        for (int i = 0; i < Pairs; i++)
        {
            for (int shape = 0; shape < 2; shape++)
            {
                // The two shapes must differ, or a flip would have nothing to change. For i = 8,
                // landscape gives a size of (101, 40) at (8, 0), and portrait (101, 50) at (8,
                // 20).
                _rectSets[shape][i] = new RectTransformAdaptConfig
                {
                    anchorMin = new(0.5f, shape),
                    anchorMax = new(0.5f, shape),
                    pivot = new(0.5f, 0.5f),
                    localScale = Vector3.One,
                    sizeDelta = new(100 + i % 7, 40 + shape * 10),
                    anchoredPosition3D = new(i % 50, shape * 20, 0),
                };
                _textSets[shape][i] = new LCTextAdaptConfig
                {
                    text = (shape == 0 ? "wide " : "tall ") + i,
                    fontSize = 20 + shape * 4,
                    lineSpacing = 1,
                    alignment = shape == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter,
                    color = new(1, 1, 1, 1),
                };
            }
        }

        global::Core.RuntimeComponents.RegisterAll();
        // The setting and the manager belong to the adapted loop alone, so that loop is made
        // current first and the orientation is stored before the manager component is added.
        _adaptedLoop.MakeCurrent();
        _adaptedLoop.Settings.SetString(AdaptManager.ORIENTATION_KEY, "Unspecified");
        new SceneObject("AdaptManager", _adaptedLoop.Scenes.Active).AddComponent<AdaptManager>();
        foreach (var loop in new[] { _directLoop, _adaptedLoop })
        {
            loop.MakeCurrent();
            for (int i = 0; i < Pairs; i++)
            {
                var box = new SceneObject("box" + i, loop.Scenes.Active);
                var rect = box.AddComponent<UIRect>();
                var label = new SceneObject("label" + i, loop.Scenes.Active);
                label.AddComponent<UIRect>();
                var text = label.AddComponent<LCText>();
                // The direct side stops here with the bare components, so its frames carry no
                // adapters; both sides otherwise hold the same objects.
                if (loop == _directLoop)
                {
                    _direct.Add((rect, text));
                    continue;
                }

                var rectAdapt = box.AddComponent<RectTransformAdapt>();
                (rectAdapt.LandscapeConfig, rectAdapt.PortraitConfig) = (_rectSets[0][i], _rectSets[1][i]);
                var textAdapt = label.AddComponent<LCTextAdapt>();
                (textAdapt.LandscapeConfig, textAdapt.PortraitConfig) = (_textSets[0][i], _textSets[1][i]);
            }

            // One frame runs in setup, so the first frame of the new objects stays out of the
            // measurements.
            loop.Step(1 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager is held in a static property, which would otherwise keep pointing at this
        // run's instance.
        AdaptManager.Instance = null;
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WriteTheValuesDirectly()
    {
        _directLoop.MakeCurrent();
        // The screen turns before any value is written, because the returned shape picks the table
        // row. From the initial 1280 x 720 the first call gives 720 x 1280, shape 1.
        int shape = Turn(_directLoop);
        for (int i = 0; i < _direct.Count; i++)
        {
            var (rect, label) = _direct[i];
            var r = _rectSets[shape][i];
            // Members that Setup left unset, such as the rotation, key and font, are written too,
            // so the baseline pays for the whole config and not just for what changes.
            rect.AnchorMin = r.anchorMin;
            rect.AnchorMax = r.anchorMax;
            rect.LocalEulerAngles = r.localEulerAngles;
            rect.LocalScale = r.localScale;
            rect.Pivot = r.pivot;
            rect.SizeDelta = r.sizeDelta;
            // Only X and Y are carried over; the tables hold 0 for Z.
            rect.AnchoredPosition = new(r.anchoredPosition3D.X, r.anchoredPosition3D.Y);
            var t = _textSets[shape][i];
            label.Key = t.key;
            label.text = t.text;
            label.Font = t.font;
            label.FontStyle = t.fontStyle;
            label.FontSize = t.fontSize;
            label.LineSpacing = t.lineSpacing;
            label.SupportRichText = t.isRichText;
            label.Alignment = t.alignment;
            label.AlignByGeometry = t.alignByGeometry;
            label.HorizontalOverflow = t.horizontalOverflow;
            label.VerticalOverflow = t.verticalOverflow;
            label.ResizeTextForBestFit = t.bestFit;
            label.NotUseBestFit = t.notUseBestFit;
            label.ScrollIfHyperBox = t.scrollIfHyperBox;
            label.Color = t.color;
            label.Material = t.material;
            label.RaycastTarget = t.raycastTarget;
        }

        _directLoop.Step(1 / 60.0);
    }

    [Benchmark]
    public void FlipThroughTheAdapters()
    {
        _adaptedLoop.MakeCurrent();
        // The returned shape is not needed here, since each adapter holds both configs and the
        // values are applied without help from this method.
        Turn(_adaptedLoop);
        _adaptedLoop.Step(1 / 60.0);
    }

    /// <summary>Turns the screen to the other shape; 0 for landscape, 1 for portrait.</summary>
    private static int Turn(EngineLoop loop)
    {
        var screen = loop.Screen;
        // Swapping the sides makes a second call restore the first size, so each call is a real
        // change of shape.
        screen.SetSize(screen.Height, screen.Width);
        return screen.IsLandscape ? 0 : 1;
    }
}
