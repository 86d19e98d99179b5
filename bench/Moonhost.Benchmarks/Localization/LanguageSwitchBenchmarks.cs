using System.Text;
using AB;
using BenchmarkDotNet.Attributes;
using Localization;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using UI;

namespace Moonhost.Benchmarks.Localization;

/// <summary>
/// A language switch over 2,000 localized texts on a canvas (the table of 2,000 rows reloaded
/// from its bundle, every text re-texted, then the frame's layout and meshes), against setting
/// the content of 2,000 plain texts from a dictionary and the same frame. Each screen has a loop
/// of its own, so a frame draws only the screen measured. Each call switches to the other
/// language, so every text really changes.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    public const int Texts = 2_000;

    private readonly List<Text> _plain = [];
    private readonly string[] _keys = [.. Enumerable.Range(0, Texts).Select(i => "k" + i)];
    private readonly Dictionary<string, string>[] _dictionaries = [[], []];
    private EngineLoop _plainLoop = null!;
    private EngineLoop _localizedLoop = null!;
    private string _bundle = string.Empty;
    private string _directory = string.Empty;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _directory = Directory.CreateTempSubdirectory("moonhost-bench-switch").FullName;
        var options = new EngineOptions { DataDirectory = _directory, ContentDirectory = _directory, ScreenWidth = 1280, ScreenHeight = 720 };
        _plainLoop = new EngineLoop(options);
        _localizedLoop = new EngineLoop(options);

        // Read with no DC file: the bundle sits at offset 0 under plain addresses.
        _bundle = Path.Combine(_directory, "i18n.ab");
        var writer = new BundleWriter();
        foreach (var (code, index) in new[] { ("cn", 0), ("en", 1) })
        {
            var text = new StringBuilder("key\ttext\n");
            for (int i = 0; i < Texts; i++)
            {
                string value = code == "cn" ? $"第 {i} 项" : $"Item {i}";
                text.Append('k').Append(i).Append('\t').Append(value).Append('\n');
                _dictionaries[index]["k" + i] = value;
            }

            writer.Add(BytesCacheMgr.ToBundleBytePath(LocalizationMgr.GetLanguageFileName(code)), TextAsset.TypeNumber, code,
                Encoding.UTF8.GetBytes(text.ToString()), BundleCompression.Lz4);
        }

        writer.WriteFile(_bundle, 0);
        BytesCacheMgr.Init();

        foreach (var loop in new[] { _plainLoop, _localizedLoop })
        {
            loop.MakeCurrent();
            var root = new SceneObject("screen", loop.Scenes.Active);
            root.AddComponent<Canvas>();
            for (int i = 0; i < Texts; i++)
            {
                var cell = new SceneObject("t" + i, loop.Scenes.Active);
                cell.Transform.SetParent(root.Transform, worldPositionStays: false);
                if (loop == _localizedLoop)
                    cell.AddComponent<LCText>().Key = _keys[i];
                else
                    _plain.Add(cell.AddComponent<Text>());
            }
        }

        // Both screens start in Chinese.
        for (int i = 0; i < Texts; i++)
            _plain[i].Content = _dictionaries[0][_keys[i]];
        _plainLoop.Step(1 / 60.0);
        _localizedLoop.MakeCurrent();
        LocalizationMgr.Load(_bundle, "I18n/cn.tsv");
        _localizedLoop.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BytesCacheMgr.CleanCache(false);
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainTextsFromADictionary()
    {
        _plainLoop.MakeCurrent();
        var table = _dictionaries[++_turn % 2];
        for (int i = 0; i < _plain.Count; i++)
            _plain[i].Content = table[_keys[i]];
        _plainLoop.Step(1 / 60.0);
    }

    [Benchmark]
    public void LanguageSwitch()
    {
        _localizedLoop.MakeCurrent();
        LocalizationMgr.Reload(_bundle, ++_turn % 2 == 0 ? "I18n/cn.tsv" : "I18n/en.tsv");
        _localizedLoop.Step(1 / 60.0);
    }
}
