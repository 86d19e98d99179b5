using System.Security.Cryptography;
using Crypto;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Key pairs made for this test run; no key is ever stored with the tests.</summary>
internal static class TestKeys
{
    private static readonly Lazy<(string Private, string Public)> Pair = new(() =>
    {
        Rsa.Key(out var priv, out var pub);
        return (priv, pub);
    });

    public static string Private => Pair.Value.Private;

    public static string Public => Pair.Value.Public;

    /// <summary>A second, unrelated pair, for a client that holds the wrong server key.</summary>
    public static readonly Lazy<string> OtherPublic = new(() =>
    {
        using var rsa = RSA.Create(1024);
        return rsa.toXmlString(false);
    });
}
