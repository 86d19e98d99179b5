using System.Text;
using System.Text.RegularExpressions;

namespace Moonhost.Fuzz.Running;

/// <summary>Defaults for targets and the labelling of outcomes.</summary>
public abstract partial class FuzzTarget : IFuzzTarget
{
    private const int MaxLabelLength = 80;

    public abstract string Name { get; }

    public virtual int MaxInputLength => 64 * 1024;

    public abstract IReadOnlyList<byte[]> Seeds { get; }

    public virtual IReadOnlyList<byte[]> Tokens => [];

    public abstract string Run(byte[] input);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A clean error as an outcome label: its type and the plain words of its message, with
    /// numbers, quoted parts and every word that comes from the input folded into "#", so that
    /// "length 12" and "length 13" count as one outcome and the input's own text does not make
    /// each refusal look new.
    /// </summary>
    protected static string Refused(Exception e, byte[] input) => Label(e.GetType().Name + ": " + e.Message, input);

    /// <summary>A text folded the same way as <see cref="Refused"/>.</summary>
    protected static string Label(string text, byte[] input)
    {
        string? inputText = null;
        var words = new StringBuilder();
        bool folded = false;
        foreach (string word in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            bool plain = PlainWord().IsMatch(word);
            if (plain)
            {
                inputText ??= Encoding.Latin1.GetString(input);
                plain = !inputText.Contains(word.TrimEnd('.', ',', ':', ';'), StringComparison.Ordinal);
            }

            if (!plain && folded)
            {
                continue;
            }

            words.Append(plain ? word : "#").Append(' ');
            folded = !plain;
            if (words.Length >= MaxLabelLength)
            {
                break;
            }
        }

        return words.ToString().TrimEnd();
    }

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    protected virtual void Dispose(bool disposing)
    {
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z-]*[.,:;]?$")]
    private static partial Regex PlainWord();
}
