using System.Globalization;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;

namespace AB;

/// <summary>
/// Turns asset paths into the decimal addresses of hashed bundles. Despite the name this is a
/// plain string hash: it hides nothing and must never be used for secrets.
/// </summary>
public static class StringEncrypt
{
    /// <summary>The BKDR hash (×131 over UTF-16 code units, wrapping) as an unsigned decimal.</summary>
    public static string EncryptToHash(string str) =>
        BundleNaming.Bkdr(str).ToString(CultureInfo.InvariantCulture);
}
