using System.Globalization;
using Crypto;

namespace Net.Common;

/// <summary>
/// Checks of the RSA key texts that clients and servers are given. The errors say what is wrong
/// with a key, never what it says: a private key passed by mistake would otherwise end up in
/// the log.
/// </summary>
internal static class KeyText
{
    /// <returns><paramref name="pub"/>, or <paramref name="fallback"/> when it is empty</returns>
    /// <exception cref="ArgumentException">the key is not a public key</exception>
    public static string RequirePublic(string? pub, string fallback)
    {
        var key = string.IsNullOrEmpty(pub) ? fallback : pub;
        if (!Rsa.CheckIsPub(key))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "RsaPub error {0}", Describe(key, "public")));
        return key;
    }

    /// <returns><paramref name="rsaKey"/>, or <paramref name="fallback"/> when it is empty</returns>
    /// <exception cref="ArgumentException">the key is not a private key</exception>
    public static string RequirePrivate(string? rsaKey, string fallback)
    {
        var key = string.IsNullOrEmpty(rsaKey) ? fallback : rsaKey;
        if (!Rsa.CheckIsKey(key))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "RasKey error {0}", Describe(key, "private")));
        return key;
    }

    private static string Describe(string key, string kind) =>
        string.IsNullOrEmpty(key) ? "(no key)" : "(not a " + kind + " key, " + key.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
}
