/*
 * Checks RSA keys in XML form, encryption of bytes and text under them, and a service that takes
 * base64 DER keys. The Rsa helpers report bad input through a false result and an empty output,
 * while fromXmlString and RSACryptoService throw, and the tests hold both to that. Fixed keys come
 * from TestKeys; tests that examine the key format generate their own.
 */
using System.Security.Cryptography;
using Crypto;
using Moonhost.Transport.Tests.Support;

namespace Moonhost.Transport.Tests.Crypto;

public class RsaTests
{
    /// <summary>
    /// Each row holds a text, then whether it counts as a public key, then whether it counts as a
    /// private one. A full private key is not also public, and malformed text must give false from
    /// both checks without an exception.
    /// </summary>
    public static TheoryData<string, bool, bool> KeyTexts()
    {
        var data = new TheoryData<string, bool, bool>
        {
            { TestKeys.Public, true, false },
            { TestKeys.Private, false, true },
            { "", false, false },
            { "not xml at all", false, false },
            { "<Foo><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></Foo>", false, false },
            { "<RSAKeyValue><Modulus>AQAB</Modulus></RSAKeyValue>", false, false },
            { "<RSAKeyValue><Modulus>!!</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>", false, false },
        };
        // A private key missing one part is neither kind.
        data.Add(TestKeys.Private.Replace("<DQ>", "<Ignored>").Replace("</DQ>", "</Ignored>"), false, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyTexts))]
    public void Key_texts_are_told_apart(string xml, bool isPublic, bool isPrivate)
    {
        Assert.Equal(isPublic, Rsa.CheckIsPub(xml));
        Assert.Equal(isPrivate, Rsa.CheckIsKey(xml));
    }

    [Fact]
    public void Bytes_encrypted_with_the_public_key_decrypt_with_the_private_key()
    {
        var secret = RandomNumberGenerator.GetBytes(16);
        Assert.True(Rsa.Encrypt(TestKeys.Public, secret, out byte[]? cipher));
        Assert.True(Rsa.Decrypt(TestKeys.Private, cipher!, out byte[]? back));
        Assert.Equal(secret, back);

        // OAEP under the wrong key fails cleanly.
        Rsa.Key(out var otherPrivate, out _);
        // Another private key fails the OAEP padding check, which must come back as false with a
        // null output, not as an exception.
        Assert.False(Rsa.Decrypt(otherPrivate, cipher!, out byte[]? none));
        Assert.Null(none);
    }

    [Fact]
    public void Text_round_trips_through_base64()
    {
        Assert.True(Rsa.Encrypt(TestKeys.Public, "登录 token", out string cipher));
        Assert.True(Rsa.Decrypt(TestKeys.Private, cipher, out string back));
        Assert.Equal("登录 token", back);
        // The percent signs are not base64. On failure the text overload gives an empty string
        // where the byte overload gives null.
        Assert.False(Rsa.Decrypt(TestKeys.Private, "%%%", out string nothing));
        Assert.Equal("", nothing);
    }

    [Fact]
    public void Xml_form_round_trips_and_keeps_the_exact_layout()
    {
        using var rsa = RSA.Create(1024);
        var xml = rsa.toXmlString(true);
        Assert.StartsWith("<RSAKeyValue><Modulus>", xml);
        // D is written after InverseQ, and the check pins that order.
        Assert.Contains("</InverseQ><D>", xml);

        using var copy = RSA.Create();
        copy.fromXmlString(xml);
        // Equal text after import and export shows that no part was lost, reordered or shortened.
        Assert.Equal(xml, copy.toXmlString(true));
        Assert.Equal(rsa.toXmlString(false), copy.toXmlString(false));
    }

    [Fact]
    public void Private_parts_with_stripped_leading_zeros_still_import()
    {
        // Look for a key with a private part that starts with a zero byte, and strip that byte.
        for (int i = 0; i < 1000; i++)
        {
            using var rsa = RSA.Create(512);
            var p = rsa.ExportParameters(true);
            // ExportParameters gives parts at fixed length, so a small value shows up with a zero
            // first byte.
            var part = new[] { p.D, p.P, p.Q, p.DP, p.DQ, p.InverseQ }.FirstOrDefault(v => v![0] == 0);
            if (part is null)
                continue;
            // The angle brackets make the match cover an element's whole text, so a piece of a
            // longer value cannot be replaced.
            var xml = rsa.toXmlString(true).Replace(">" + Convert.ToBase64String(part) + "<", ">" + Convert.ToBase64String(part[1..]) + "<");
            using var copy = RSA.Create();
            copy.fromXmlString(xml);
            var data = RandomNumberGenerator.GetBytes(8);
            // The original key encrypts and the copy decrypts, so the shortened part must have
            // regained its value. With 512 bits, OAEP with SHA-1 leaves room for 64 - 42 = 22
            // bytes, and 8 fit.
            Assert.Equal(data, copy.Decrypt(rsa.Encrypt(data, RSAEncryptionPadding.OaepSHA1), RSAEncryptionPadding.OaepSHA1));
            return;
        }
        Assert.Fail("no key with a leading zero byte was generated");
    }

    [Fact]
    public void Other_root_element_is_an_invalid_key()
    {
        using var rsa = RSA.Create();
        var ex = Assert.Throws<CryptographicException>(() => rsa.fromXmlString("<Foo/>"));
        Assert.Equal("Invalid XML RSA key.", ex.Message);
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        // The entity stands for AQAB, valid base64, so this text would pass as a public key if the
        // declaration were processed.
        const string xml = "<!DOCTYPE r [<!ENTITY e \"AQAB\">]><RSAKeyValue><Modulus>&e;</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";
        Assert.False(Rsa.CheckIsPub(xml));
    }

    [Fact]
    public void Pkcs1_service_round_trips_with_der_keys()
    {
        using var rsa = RSA.Create(1024);
        // The two keys use different DER layouts: PKCS#1 for the private one and
        // SubjectPublicKeyInfo for the public one.
        var priv = Convert.ToBase64String(rsa.ExportRSAPrivateKey());
        var pub = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
        using var service = new RSACryptoService(priv, pub);
        Assert.Equal("hello", service.Decrypt(service.Encrypt("hello")));

        // A missing private key is accepted at construction and reported when Decrypt is called.
        using var publicOnly = new RSACryptoService(null, pub);
        var ex = Assert.Throws<InvalidOperationException>(() => publicOnly.Decrypt("AAAA"));
        Assert.Equal("_privateKeyRsaProvider is null", ex.Message);
    }
}
