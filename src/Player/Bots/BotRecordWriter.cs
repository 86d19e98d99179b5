using System.Text.Json;
using Bots;

namespace Moonhost.Player.Bots;

/// <summary>Writes a bot's records to what was its standard output, one JSON object per line, each flushed at once.</summary>
internal sealed class BotRecordWriter(TextWriter output)
{
    private readonly Lock _gate = new();

    public void Write(BotRecord record)
    {
        string line = JsonSerializer.Serialize(record, BotJson.Line);
        lock (_gate)
        {
            try
            {
                output.Write(line + "\n");
                output.Flush();
            }
            catch (IOException)
            {
                // The coordinator is gone; the stdin watch ends this bot.
            }
        }
    }
}
