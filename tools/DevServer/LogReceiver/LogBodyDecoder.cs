using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Web;

namespace Moonhost.DevServer.LogReceiver;

/// <summary>
/// Turns an uploaded body back into its fields: raw DEFLATE of a JSON object, or a URL-encoded
/// form. Bodies come from the network, so sizes are bounded and every malformed body is an
/// <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class LogBodyDecoder
{
    /// <summary>Largest body accepted as it arrives.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Largest JSON text a compressed body may inflate to.</summary>
    public const int MaxInflatedBytes = 8 << 20;

    public static IReadOnlyList<KeyValuePair<string, string>> Json(ReadOnlySpan<byte> body)
    {
        CheckSize(body);
        byte[] json = Inflate(body);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the body is not a JSON object");
            }

            return document.RootElement.EnumerateObject()
                .Select(p => KeyValuePair.Create(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()))
                .ToList();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the body is not JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The parser checks structure only; bad UTF-8 or a lone surrogate escape inside a
            // string shows when the string is read.
            throw new InvalidDataException("the body has a JSON string that is not valid text: " + e.Message, e);
        }
    }

    public static IReadOnlyList<KeyValuePair<string, string>> Form(ReadOnlySpan<byte> body)
    {
        CheckSize(body);
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("the form is not UTF-8", e);
        }

        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string name = equals < 0 ? pair : pair[..equals];
            string value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            fields.Add(KeyValuePair.Create(HttpUtility.UrlDecode(name, Encoding.UTF8), HttpUtility.UrlDecode(value, Encoding.UTF8)));
        }

        return fields;
    }

    private static void CheckSize(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodyBytes)
        {
            throw new InvalidDataException($"the body of {body.Length} bytes is over the limit of {MaxBodyBytes}");
        }
    }

    private static byte[] Inflate(ReadOnlySpan<byte> body)
    {
        using var inflater = new DeflateStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
        using var json = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = inflater.Read(chunk);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("the body is not raw DEFLATE: " + e.Message, e);
            }

            if (read == 0)
            {
                return json.ToArray();
            }

            if (json.Length + read > MaxInflatedBytes)
            {
                throw new InvalidDataException($"the body inflates to more than {MaxInflatedBytes} bytes");
            }

            json.Write(chunk, 0, read);
        }
    }
}
