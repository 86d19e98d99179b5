/*
 * Converts RSA keys between their XML text and RSAParameters. Reading goes through ReadXml, which
 * collects the known elements by name, then ToParameters, which restores the widths the import
 * expects; writing fills one of two fixed templates. The name lists decide which elements are
 * kept, and Rsa uses them to tell key kinds apart.
 */
using System.Security.Cryptography;
using System.Xml;
using System.Xml.Linq;

namespace Crypto;

/// <summary>The XML text form of RSA keys: "RSAKeyValue" with Base64 big-endian integers.</summary>
public static class RsaExtention
{
    /// <summary>
    /// Values go in without escaping, which works because Base64 contains no character that XML
    /// reserves.
    /// </summary>
    private const string PublicFormat = "<RSAKeyValue><Modulus>{0}</Modulus><Exponent>{1}</Exponent></RSAKeyValue>";

    private const string PrivateFormat =
        "<RSAKeyValue><Modulus>{0}</Modulus><Exponent>{1}</Exponent><P>{2}</P><Q>{3}</Q><DP>{4}</DP><DQ>{5}</DQ><InverseQ>{6}</InverseQ><D>{7}</D></RSAKeyValue>";

    internal static readonly string[] PublicNames = ["Modulus", "Exponent"];
    /// <summary>
    /// Classification requires every name listed here, so adding one would turn keys lacking it
    /// into partial ones.
    /// </summary>
    internal static readonly string[] PrivateNames = ["P", "Q", "DP", "DQ", "InverseQ", "D"];

    /// <summary>
    /// The lower-case initial matters: under the name FromXmlString, calls would bind to the
    /// framework's instance method instead of this extension.
    /// </summary>
    public static void fromXmlString(this RSA rsa, string xmlString)
    {
        var values = ReadXml(xmlString);
        rsa.ImportParameters(ToParameters(values));
    }

    public static string toXmlString(this RSA rsa, bool includePrivateParameters)
    {
        var p = rsa.ExportParameters(includePrivateParameters);
        if (!includePrivateParameters)
            return string.Format(PublicFormat, B64(p.Modulus), B64(p.Exponent));
        return string.Format(PrivateFormat, B64(p.Modulus), B64(p.Exponent), B64(p.P), B64(p.Q),
            B64(p.DP), B64(p.DQ), B64(p.InverseQ), B64(p.D));
    }

    /// <summary>The recognised elements of a key text, decoded. Unknown elements are skipped.</summary>
    internal static Dictionary<string, byte[]> ReadXml(string xmlString)
    {
        // A text with a document type declaration makes the load throw, and no external resource
        // is resolved.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xmlString), settings);
        var root = XDocument.Load(reader).Root;
        if (root is null || root.Name.LocalName != "RSAKeyValue")
            throw new CryptographicException("Invalid XML RSA key.");
        var values = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var element in root.Elements())
        {
            string name = element.Name.LocalName;
            // Names match case-sensitively, and a repeated element overwrites the earlier value.
            if (Array.IndexOf(PublicNames, name) >= 0 || Array.IndexOf(PrivateNames, name) >= 0)
                values[name] = Convert.FromBase64String(element.Value.Trim());
        }
        return values;
    }

    private static RSAParameters ToParameters(Dictionary<string, byte[]> values)
    {
        byte[]? modulus = values.GetValueOrDefault("Modulus");
        var p = new RSAParameters { Modulus = modulus, Exponent = values.GetValueOrDefault("Exponent") };
        // D decides the kind of import: without it, any other private elements are ignored and
        // only the public key is loaded.
        if (modulus is null || !values.ContainsKey("D"))
            return p;
        // Other tools strip leading zero bytes; the importer wants the full widths.
        int full = modulus.Length;
        // Rounds up for moduli with an odd byte count: 256 bytes give 128, while 129 give 65.
        int half = (full + 1) / 2;
        p.D = Pad(values["D"], full);
        p.P = Pad(values.GetValueOrDefault("P"), half);
        p.Q = Pad(values.GetValueOrDefault("Q"), half);
        p.DP = Pad(values.GetValueOrDefault("DP"), half);
        p.DQ = Pad(values.GetValueOrDefault("DQ"), half);
        p.InverseQ = Pad(values.GetValueOrDefault("InverseQ"), half);
        return p;
    }

    /// <summary>
    /// Zeros go in front because the integers are big-endian, so the value stays the same: 01 02
    /// padded to 4 becomes 00 00 01 02. A missing or already long enough value is returned as it
    /// is, leaving the import to judge it.
    /// </summary>
    private static byte[]? Pad(byte[]? value, int length)
    {
        if (value is null || value.Length >= length)
            return value;
        var padded = new byte[length];
        value.CopyTo(padded, length - value.Length);
        return padded;
    }

    private static string B64(byte[]? value) => value is null ? "" : Convert.ToBase64String(value);
}
