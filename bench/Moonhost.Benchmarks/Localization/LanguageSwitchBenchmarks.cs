using System.Text;
using AB;
using BenchmarkDotNet.Attributes;
using Localization;
using Moonhost.Engine;
using Moonhost.Engine.UI;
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

    private readonly List<Text> plain = [];
    private readonly string[] keys = [.. Enumerable.Range(0, Texts).Select(i => "k" + i)];
    private readonly Dictionary<string, string>[] dictionaries = [[], []];
    private EngineLoop plainLoop = null!;
    private EngineLoop localizedLoop = null!;
    private string bundle = string.Empty;
    private string directory = string.Empty;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        directory = Directory.CreateTempSubdirectory("moonhost-bench-switch").FullName;
        var options = new EngineOptions { DataDirectory = directory, ContentDirectory = directory, ScreenWidth = 1280, ScreenHeight = 720 };
        plainLoop = new EngineLoop(options);
        localizedLoop = new EngineLoop(options);

        // Read with no DC file: the bundle sits at offset 0 under plain addresses.
        bundle = Path.Combine(directory, "i18n.ab");
        var writer = new BundleWriter();
        foreach (var (code, index) in new[] { ("cn", 0), ("en", 1) })
        {
            var text = new StringBuilder("key\ttext\n");
            for (int i = 0; i < Texts; i++)
            {
                string value = code == "cn" ? $"第 {i} 项" : $"Item {i}";
                text.Append('k').Append(i).Append('\t').Append(value).Append('\n');
                dictionaries[index]["k" + i] = value;
            }

            writer.Add(BytesCacheMgr.ToBundleBytePath(LocalizationMgr.GetLanguageFileName(code)), TextAsset.TypeNumber, code,
                Encoding.UTF8.GetBytes(text.ToString()), BundleCompression.Lz4);
        }

        writer.WriteFile(bundle, 0);
        BytesCacheMgr.Init();

        foreach (var loop in new[] { plainLoop, localizedLoop })
        {
            loop.MakeCurrent();
            var root = new SceneObject("screen", loop.Scenes.Active);
            root.AddComponent<Canvas>();
            for (int i = 0; i < Texts; i++)
            {
                var cell = new SceneObject("t" + i, loop.Scenes.Active);
                cell.Transform.SetParent(root.Transform, worldPositionStays: false);
                if (loop == localizedLoop)
                    cell.AddComponent<LCText>().Key = keys[i];
                else
                    plain.Add(cell.AddComponent<Text>());
            }
        }

        // Both screens start in Chinese.
        for (int i = 0; i < Texts; i++)
            plain[i].Content = dictionaries[0][keys[i]];
        plainLoop.Step(1 / 60.0);
        localizedLoop.MakeCurrent();
        LocalizationMgr.Load(bundle, "I18n/cn.tsv");
        localizedLoop.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BytesCacheMgr.CleanCache(false);
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainTextsFromADictionary()
    {
        plainLoop.MakeCurrent();
        var table = dictionaries[++turn % 2];
        for (int i = 0; i < plain.Count; i++)
            plain[i].Content = table[keys[i]];
        plainLoop.Step(1 / 60.0);
    }

    [Benchmark]
    public void LanguageSwitch()
    {
        localizedLoop.MakeCurrent();
        LocalizationMgr.Reload(bundle, ++turn % 2 == 0 ? "I18n/cn.tsv" : "I18n/en.tsv");
        localizedLoop.Step(1 / 60.0);
    }
}
