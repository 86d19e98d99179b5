using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// The naming rules that the content build and the runtime must agree on byte for byte: how many
/// filler bytes precede a bundle's data, and the hashed form of an in-bundle address.
/// </summary>
public static class BundleNaming
{
    /// <summary>Fewest filler bytes in front of a bundle's data.</summary>
    public const int MinLoadOffset = 15;

    /// <summary>Most filler bytes in front of a bundle's data.</summary>
    public const int MaxLoadOffset = 30;

    /// <summary>
    /// Filler length for a bundle file, from the CRC-32 of its bare file name (directories are
    /// ignored, so a bundle keeps its offset wherever it is installed). Always 15 to 30.
    /// </summary>
    public static int LoadOffset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int signed = Crc32Signed(Path.GetFileName(path));
        // Math.Abs would overflow on int.MinValue; the unsigned magnitude of that one is 2^31.
        uint magnitude = signed < 0 ? unchecked((uint)-(long)signed) : (uint)signed;
        int m = (int)(magnitude % 30);
        return m < MinLoadOffset ? MaxLoadOffset - m : m;
    }

    /// <summary>CRC-32 of the UTF-8 bytes of a text, as the signed value stored in lists.</summary>
    public static int Crc32Signed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>h = h × 131 + c over the UTF-16 code units, wrapping at 32 bits.</summary>
    public static uint Bkdr(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = 0;
        foreach (char c in text)
            hash = unchecked(hash * 131 + c);
        return hash;
    }

    /// <summary>The address under which an asset of a hashed bundle is stored: its BKDR hash in decimal.</summary>
    public static string HashedAddress(string address) =>
        Bkdr(address).ToString(CultureInfo.InvariantCulture);
}
