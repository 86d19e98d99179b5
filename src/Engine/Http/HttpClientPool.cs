using System.Net;
using System.Net.Security;
using System.Runtime.CompilerServices;

namespace Moonhost.Engine.Http;

/// <summary>
/// The HTTP clients every request of the process shares: one for the platform's standard
/// certificate validation and one per custom certificate decision. A handler's connection limit
/// is fixed once it has been used, so changing the limit starts a new set of clients; requests
/// already running finish on the old ones.
/// </summary>
internal static class HttpClientPool
{
    private static readonly object Gate = new();
    private static int _connectionLimit = int.MaxValue;
    private static HttpClient? _standard;
    private static ConditionalWeakTable<RemoteCertificateValidationCallback, HttpClient> _custom = new();

    public static int ConnectionLimit
    {
        get
        {
            lock (Gate)
            {
                return _connectionLimit;
            }
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                if (value == _connectionLimit)
                {
                    return;
                }

                _connectionLimit = value;
                _standard = null;
                _custom = new();
            }
        }
    }

    /// <summary>The client for <paramref name="decision"/>; null means standard validation.</summary>
    public static HttpClient For(RemoteCertificateValidationCallback? decision)
    {
        lock (Gate)
        {
            if (decision is null)
            {
                return _standard ??= Create(null);
            }

            if (!_custom.TryGetValue(decision, out var client))
            {
                client = Create(decision);
                _custom.Add(decision, client);
            }

            return client;
        }
    }

    private static HttpClient Create(RemoteCertificateValidationCallback? decision)
    {
        var handler = new SocketsHttpHandler
        {
            // Lengths and checksums are of the bytes the server sent, so nothing is unpacked on the way.
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = _connectionLimit,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        if (decision is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = decision;
        }

        // Each caller sets its own deadlines.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
