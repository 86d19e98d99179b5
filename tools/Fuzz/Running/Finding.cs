namespace Moonhost.Fuzz.Running;

/// <summary>An input that made the decoder fail in a way it never may.</summary>
/// <param name="Kind">"crash" (an exception escaped), "memory" (allocated above the limit), "hang" (ran past the time limit) or "died" (took the process down)</param>
/// <param name="Detail">what happened, for the note beside the regression file</param>
public sealed record Finding(string Kind, string Detail, byte[] Input)
{
    /// <summary>
    /// What makes two findings the same fault: the kind, the exception's type and the frame it
    /// was thrown from (not its message, which often carries the input's values).
    /// </summary>
    public string Signature
    {
        get
        {
            string[] lines = Detail.Split('\n');
            int colon = lines[0].IndexOf(':', StringComparison.Ordinal);
            string head = colon < 0 ? lines[0] : lines[0][..colon];
            string? frame = lines.FirstOrDefault(line => line.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            return Kind + ":" + head + (frame == null ? string.Empty : " " + frame.Trim());
        }
    }
}
