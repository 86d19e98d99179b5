/*
 * Answers each connection with a handler that the test supplies. The constructor starts
 * AcceptLoop, which passes each client to Serve without waiting for it, so connections can
 * overlap. Serve adds TLS if there is a certificate, parses the request with ReadRequest, puts it
 * in Requests and only then calls the handler, which can write its answer with Respond or
 * WriteHead. Nobody awaits these tasks, so they catch their own exceptions, and a failing handler
 * shows up only as a closed connection at the client.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Moonhost.Tests.Http;

/// <summary>One request as the server read it off the socket.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 written straight onto the socket, so that tests can also
/// send what a proper server would not: a body shorter than its announced length, no length at
/// all, a body that stalls halfway. Every connection carries one request and is then closed.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _certificate;

    /// <param name="certificate">serve https with it; none serves plain http</param>
    public LoopbackHttpServer(Func<ReceivedRequest, Stream, Task> handler, X509Certificate2? certificate = null)
    {
        this._handler = handler;
        this._certificate = certificate;
        // The system assigns the real port when the listener starts, so Port is read after Start.
        // The handler and certificate must be set before AcceptLoop, since Serve uses both.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public string Url(string path) => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}/{path}";

    /// <summary>A certificate for 127.0.0.1 that no one has signed, so standard validation rejects it.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The key and the first certificate are disposed on return. Loading the exported PFX,
        // which carries the private key, yields a certificate that outlives them; the caller owns
        // it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A complete response; <paramref name="announcedLength"/> overrides the Content-Length sent, -1 sends none.</summary>
    public static async Task Respond(Stream stream, int status, byte[] body, string contentType = "text/plain; charset=utf-8", long? announcedLength = null)
    {
        // A null length announces the true one, counted in bytes. With 5000 announced for a body
        // of 1000, the connection closes 4000 bytes early once the handler returns.
        await WriteHead(stream, status, contentType, announcedLength ?? body.Length);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public static Task Respond(Stream stream, int status, string body) => Respond(stream, status, Encoding.UTF8.GetBytes(body));

    public static async Task WriteHead(Stream stream, int status, string contentType, long announcedLength)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nConnection: close\r\n");
        // Without a Content-Length the client can tell the end of the body only by the close of
        // the connection.
        if (announcedLength >= 0)
        {
            head.Append("Content-Length: ").Append(announcedLength).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        // Flushing here lets the client read the status even if the handler then writes nothing
        // more.
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Ends the pending accept, which makes AcceptLoop return. Connections already being served
        // run on until their handler finishes.
        _stop.Cancel();
        _listener.Stop();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }

                var request = await ReadRequest(stream);
                Requests.Enqueue(request);
                await _handler(request, stream);
            }
            catch (Exception)
            {
                // The client went away; the test sees that on its own side.
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(Stream stream)
    {
        var raw = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so that no byte of the body is taken
        // along with the head. The count is tested first because raw[^4] throws on fewer than four
        // bytes.
        while (raw.Count < 4 || raw[^4] != '\r' || raw[^3] != '\n' || raw[^2] != '\r' || raw[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("the request ended inside its head");
            }

            raw.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(raw.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // A request without Content-Length gets an empty body. ReadExactlyAsync throws if the
        // client closes early, so a truncated request never reaches Requests.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(start[0], start[1], headers, body);
    }
}
