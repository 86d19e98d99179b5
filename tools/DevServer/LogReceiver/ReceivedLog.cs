using System.Text;

namespace Moonhost.DevServer.LogReceiver;

/// <summary>One record a client uploaded: the path it was posted to and its fields in the order sent.</summary>
public sealed record ReceivedLog(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;

    /// <summary>
    /// The record as the dev server's log shows it: one field a line, the log text on lines of its
    /// own. Error records travel with their line ends turned into tabs; they get them back here.
    /// </summary>
    public string Describe()
    {
        var text = new StringBuilder("[logs] ").Append(Path);
        foreach (var (name, value) in Fields)
        {
            if (name is "log" or "clog")
            {
                string shown = Path is LogUploadReceiver.LogPath or LogUploadReceiver.LogCompressPath ? value.Replace('\t', '\n') : value;
                text.Append("\n  ").Append(name).Append(':');
                foreach (string line in shown.Split('\n'))
                {
                    text.Append("\n    ").Append(line);
                }
            }
            else
            {
                text.Append("\n  ").Append(name).Append(": ").Append(value);
            }
        }

        return text.ToString();
    }
}
