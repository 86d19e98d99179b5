/*
 * Walks the line once, toggling a quote flag and ending a word at unquoted white space; an
 * unclosed quote simply runs to the end of the line.
 */
using System.Text;

namespace Moonhost.DebugClient;

/// <summary>Splits a prompt line into words; double quotes keep spaces. A Lua chunk is taken as typed.</summary>
public static class CommandLine
{
    public static List<string> Split(string line)
    {
        string trimmed = line.TrimStart();
        // Quotes belong to the Lua code here, so the rest stays one word. With -f the normal
        // splitting applies, and a file path may be quoted.
        if (trimmed.StartsWith("lua ", StringComparison.Ordinal) && !trimmed.StartsWith("lua -f ", StringComparison.Ordinal))
        {
            return ["lua", trimmed[4..]];
        }

        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false;
        // True once a word has begun, even an empty one: cmd x "" gives three words, the last
        // empty.
        bool any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    any = false;
                }
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }

        if (any)
        {
            words.Add(word.ToString());
        }

        return words;
    }
}
