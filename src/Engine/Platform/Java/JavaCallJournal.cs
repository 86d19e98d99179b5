using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// One JSON object per line for every bridge call, field read and answer: what was called, with
/// which descriptor and argument values, and how it ended. It is the record that tests and
/// developers read; it is a file beside the game's data, not a log line, so it keeps the values
/// as they were sent. Answers are recorded by name only, since what the Java side hands back may
/// carry tokens or order data.
/// </summary>
public sealed class JavaCallJournal : IDisposable
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly List<JournalEntry> _entries = [];
    private readonly StreamWriter? _file;
    private long _sequence;

    /// <param name="path">The file to append to; null keeps the journal in memory only.</param>
    public JavaCallJournal(string? path)
    {
        if (path == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete),
                new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
            { AutoFlush = true };
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Log(LogKind.Warning, "Java call journal stays in memory: " + e.Message);
        }
    }

    public string? Path { get; }

    public IReadOnlyList<JournalEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public void Call(string className, string method, string signature, JavaArg[] args, string? failure) =>
        Add(new JournalEntry("call", className, method, signature, [.. args.Select(Describe)], failure, CurrentThread()));

    public void Field(string className, string field, string descriptor, string? failure) =>
        Add(new JournalEntry("field", className, field, descriptor, [], failure, CurrentThread()));

    /// <summary>A call into a proxy; its arguments are left out on purpose.</summary>
    public void Answer(string interfaceName, int proxyId, string method, string? failure) =>
        Add(new JournalEntry("answer", interfaceName, method, "#" + proxyId.ToString(CultureInfo.InvariantCulture), [], failure, CurrentThread()));

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }

    private static string CurrentThread() =>
        Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);

    private static object? Describe(JavaArg arg) => arg.Value switch
    {
        JavaInterfaceProxy proxy => new ProxyRef(proxy.InterfaceName, ProxyIds.Of(proxy)),
        string[] array => array.ToArray(),
        var value => value,
    };

    private void Add(JournalEntry entry)
    {
        lock (_gate)
        {
            entry = entry with { Sequence = ++_sequence };
            _entries.Add(entry);
            if (_file == null)
            {
                return;
            }

            try
            {
                _file.WriteLine(ToJson(entry));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The in-memory record is still complete; the file is best effort.
            }
        }
    }

    private static string ToJson(JournalEntry entry)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("seq", entry.Sequence);
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("kind", entry.Kind);
            json.WriteString("class", entry.ClassName);
            json.WriteString("name", entry.Name);
            json.WriteString("signature", entry.Signature);
            json.WriteStartArray("args");
            foreach (var arg in entry.Args)
            {
                WriteValue(json, arg);
            }

            json.WriteEndArray();
            if (entry.Failure != null)
            {
                json.WriteString("failure", entry.Failure);
            }

            json.WriteString("thread", entry.Thread);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string text: json.WriteStringValue(text); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case string[] array:
                json.WriteStartArray();
                foreach (var item in array)
                {
                    json.WriteStringValue(item);
                }

                json.WriteEndArray();
                break;
            case ProxyRef proxy:
                json.WriteStartObject();
                json.WriteString("proxy", proxy.InterfaceName);
                json.WriteNumber("id", proxy.Id);
                json.WriteEndObject();
                break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
