using System.Text;
using AB;
using global::Localization;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>
/// Language tables shipped as the content build ships them: byte blobs "Assets/Bytes/I18n/&lt;code&gt;.bytes"
/// in the bundle "i18n.ab", with the bundle manager and the bytes cache booted over them, the
/// localization manager reset and the console recorded.
/// </summary>
internal sealed class LanguageTableFixture : IDisposable
{
    public const string Bundle = "i18n.ab";

    private readonly BytesCacheFixture _content = new();

    public LanguageTableFixture(Dictionary<string, byte[]> tables)
    {
        global::Log.D.ResetForTests();
        LocalizationMgr.ResetForTests();
        _content.ByteBlobs(Bundle, tables.ToDictionary(t => BytesCacheMgr.ToBundleBytePath(LocalizationMgr.GetLanguageFileName(t.Key)), t => t.Value));
        _content.Boot();
        Console = new ConsoleRecorder();
    }

    public LanguageTableFixture(Dictionary<string, string> tables)
        : this(tables.ToDictionary(t => t.Key, t => Utf8(t.Value)))
    {
    }

    public ConsoleRecorder Console { get; }

    public string BundlePath => _content.BundlePath(Bundle);

    public IEnumerable<string> Errors => Console.Texts(LogKind.Error);

    public static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    /// <summary>Loads the table of <paramref name="code"/> from the fixture's bundle.</summary>
    public void Load(string code) => LocalizationMgr.Load(BundlePath, LocalizationMgr.GetLanguageFileName(code));

    /// <summary>Drops the held table and loads <paramref name="code"/>'s, as a switch does.</summary>
    public void Switch(string code)
    {
        LocalizationMgr.Reset();
        Load(code);
    }

    public void Dispose()
    {
        Console.Dispose();
        LocalizationMgr.ResetForTests();
        global::Log.D.ResetForTests();
        _content.Dispose();
    }
}
