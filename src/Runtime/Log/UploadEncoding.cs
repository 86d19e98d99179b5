using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Web;

namespace Log;

/// <summary>The two body forms of an upload: DEFLATE-compressed JSON and a URL-encoded form.</summary>
internal static class UploadEncoding
{
    // The log texts are largely Chinese; the receiver reads raw UTF-8, so only what JSON itself
    // requires is escaped.
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Raw DEFLATE (no zlib or gzip header) of one compact JSON object, members in the given order.</summary>
    public static byte[] CompressedJson(params ReadOnlySpan<(string Name, string? Value)> members)
    {
        using var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json, JsonOptions))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in members)
            {
                writer.WriteString(name, value ?? string.Empty);
            }

            writer.WriteEndObject();
        }

        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(json.GetBuffer(), 0, (int)json.Length);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// UTF-8 of name=value pairs joined by "&amp;". Every value is form-encoded: a device model
    /// with spaces or an id with "&amp;" would otherwise break the fields after it.
    /// </summary>
    public static byte[] Form(params ReadOnlySpan<(string Name, string? Value)> fields)
    {
        var form = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (form.Length > 0)
            {
                form.Append('&');
            }

            form.Append(name).Append('=').Append(UrlEncode(value));
        }

        return Encoding.UTF8.GetBytes(form.ToString());
    }

    /// <summary>
    /// Form encoding of the UTF-8 bytes: space as "+", letters, digits and - _ . ! * ( ) kept,
    /// every other byte as % and two lower-case hex digits.
    /// </summary>
    public static string UrlEncode(string? value) =>
        string.IsNullOrEmpty(value) ? string.Empty : HttpUtility.UrlEncode(value, Encoding.UTF8);
}
