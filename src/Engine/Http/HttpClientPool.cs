using System.Net;
using System.Net.Security;
using System.Runtime.CompilerServices;

namespace Moonhost.Engine;

/// <summary>
/// The HTTP clients every request of the process shares: one for the platform's standard
/// certificate validation and one per custom certificate decision. A handler's connection limit
/// is fixed once it has been used, so changing the limit starts a new set of clients; requests
/// already running finish on the old ones.
/// </summary>
internal static class HttpClientPool
{
    private static readonly object Gate = new();
    private static int connectionLimit = int.MaxValue;
    private static HttpClient? standard;
    private static ConditionalWeakTable<RemoteCertificateValidationCallback, HttpClient> custom = new();

    public static int ConnectionLimit
    {
        get
        {
            lock (Gate)
            {
                return connectionLimit;
            }
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                if (value == connectionLimit)
                {
                    return;
                }

                connectionLimit = value;
                standard = null;
                custom = new();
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
                return standard ??= Create(null);
            }

            if (!custom.TryGetValue(decision, out var client))
            {
                client = Create(decision);
                custom.Add(decision, client);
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
            MaxConnectionsPerServer = connectionLimit,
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
