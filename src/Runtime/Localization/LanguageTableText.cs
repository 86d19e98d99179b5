using System.Text;

namespace Localization;

/// <summary>
/// The text of a language table's bytes: UTF-8, with a leading byte-order mark dropped as the
/// bundle loading API drops it. A UTF-16 or UTF-32 mark is refused rather than decoded into
/// one unreadable line. Shared with the content build, which checks tables the same way.
/// </summary>
internal static class LanguageTableText
{
    /// <summary>The text, or null with <paramref name="problem"/> saying why the bytes are not a table.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            problem = "it is UTF-16 or UTF-32 text; save it as UTF-8";
            return null;
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
