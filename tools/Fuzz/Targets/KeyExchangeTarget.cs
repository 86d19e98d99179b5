using Crypto;
using Moonhost.Fuzz.Running;
using Net.Common;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// Both halves of the key exchange as the peer's bytes reach them: the server reading a client's
/// hello (length, then the key material under the server's RSA key) and the client reading the
/// server's reply (length, then the session key under the client's key material). The first
/// input byte picks the side.
/// </summary>
public sealed class KeyExchangeTarget : FuzzTarget
{
    private static readonly byte[] ClientKey = [.. Enumerable.Range(0, AesKeyIV.KeyIVLen).Select(i => (byte)(255 - i * 11))];

    private readonly string _privateKey;
    private readonly string _publicKey;

    public KeyExchangeTarget()
    {
        Rsa.Key(out _privateKey, out _publicKey);
    }

    public override string Name => "keyexchange";

    public override int MaxInputLength => 64 * 1024;

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            if (!Rsa.Encrypt(_publicKey, ClientKey, out byte[]? hello) || hello is null)
            {
                throw new InvalidOperationException("the key exchange seed could not be encrypted");
            }

            using var encryptor = new AesEncryptor(ClientKey, ClientKey);
            byte[] reply = encryptor.Encrypt(AesKeyIV.GenKeyIV());
            return [[0, .. Block(hello)], [1, .. Block(reply)], [0, .. Block(hello), .. Block(reply)]];
        }
    }

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        bool server = (input[0] & 1) == 0;
        var reader = new KeyBlockReader("key block length error {0}");
        var ctx = new ReceiveContext();
        BufferManager.Alloc(ctx);
        KeyBlockReader.Begin(ctx);
        byte[]? block = null;
        try
        {
            ReceiveFeeder.Feed(input.AsSpan(1), ctx, n =>
            {
                block = reader.Accept(n, ctx);
                return block == null;
            });
        }
        catch (InvalidDataException e)
        {
            return Refused(e, input);
        }
        finally
        {
            BufferManager.Free(ctx);
        }

        if (block == null)
        {
            return "incomplete " + reader.State;
        }

        byte[]? key;
        if (server)
        {
            // A hello that does not decrypt is refused: the server logs it and closes.
            if (!Rsa.Decrypt(_privateKey, block, out key) || key is null)
            {
                return "hello refused";
            }
        }
        else
        {
            using var decryptor = new AesDecryptor(ClientKey, ClientKey);
            key = decryptor.Decrypt(block, 0, block.Length);
        }

        return AesKeyIV.Check(key) ? (server ? "hello accepted" : "reply accepted") : "wrong key length";
    }

    private static byte[] Block(byte[] body) => [.. BitConverter.GetBytes(body.Length), .. body];
}
