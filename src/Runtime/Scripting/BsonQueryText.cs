using System.Globalization;
using System.Text;
using LiteDB;

namespace Scripting;

/// <summary>
/// The text of one query expression and its parameters. Values only ever go in as parameters
/// (<c>@0</c>, <c>@1</c>, …) and member names only through <see cref="Member"/>, so nothing a
/// script stores or asks for is read as expression syntax.
/// </summary>
internal sealed class BsonQueryText
{
    private readonly StringBuilder text = new();
    private readonly List<BsonValue> values = [];

    /// <summary>A point to go back to when a part turns out to give no expression.</summary>
    public readonly record struct Mark(int Text, int Values);

    public bool IsEmpty => text.Length == 0;

    public Mark Here => new(text.Length, values.Count);

    public void Reset(Mark mark)
    {
        text.Length = mark.Text;
        values.RemoveRange(mark.Values, values.Count - mark.Values);
    }

    public void Append(string syntax) => text.Append(syntax);

    /// <summary>member operator @n, with the value as the next parameter.</summary>
    public void Compare(string member, string op, BsonValue value)
    {
        Member(member);
        text.Append(op).Append('@').Append(values.Count.ToString(CultureInfo.InvariantCulture));
        values.Add(value);
    }

    /// <summary>The expression, or null when nothing was written.</summary>
    public BsonExpression? ToExpression() => IsEmpty ? null : BsonExpression.Create(text.ToString(), [.. values]);

    public override string ToString() => text.ToString();

    /// <summary>
    /// The one place member paths are written: always the quoted form <c>$.["name"]</c>. LiteDB
    /// takes no parameter for a name, and its unquoted path syntax stops at '.', '-', spaces and
    /// more, so every name is an escaped string literal.
    /// </summary>
    private void Member(string name)
    {
        text.Append("$.[\"");
        foreach (char c in name)
        {
            switch (c)
            {
                case '"':
                case '\\':
                    text.Append('\\').Append(c);
                    break;
                case < ' ':
                    text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        text.Append("\"]");
    }
}
