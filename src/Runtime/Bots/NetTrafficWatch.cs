using System.Buffers.Binary;
using System.Diagnostics;
using FW;

namespace Bots;

/// <summary>
/// Times what the connectors do for a bot: each connect to its result, and each message sent to
/// the reply that comes back with its <c>MsgIndex</c>, taken on the receive thread as the reply
/// arrives, before it waits for the late tick. The sends waiting for a reply are kept in a
/// bounded map per connector: past the bound, sends are counted but not timed, so a game that
/// never answers some messages cannot make the map grow without end.
/// </summary>
public sealed class NetTrafficWatch : INetConnectorWatch
{
    /// <summary>Sends awaiting their reply, per connector.</summary>
    public const int MaxOutstanding = 4096;

    /// <summary>Connectors watched; a game that makes more under new names has the rest counted but not timed.</summary>
    public const int MaxConnectors = 16;

    private const int HeaderSize = 8;

    /// <summary>A send older than the histograms' range will not be timed any more; the map lets it go when it fills.</summary>
    private static readonly long StaleTicks = LatencyHistogram.MaxMicroseconds * Stopwatch.Frequency / 1_000_000;

    private readonly BotMeasurements _measurements;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, ConnectorState> _connectors = new(StringComparer.Ordinal);

    private NetTrafficWatch(BotMeasurements measurements) => _measurements = measurements;

    /// <summary>Watches every connector of this process from now on, into <paramref name="measurements"/>.</summary>
    public static NetTrafficWatch Install(BotMeasurements measurements)
    {
        var watch = new NetTrafficWatch(measurements);
        NetConnector.Watch = watch;
        return watch;
    }

    /// <summary>Stops watching, if this is the watch installed.</summary>
    public void Uninstall()
    {
        if (NetConnector.Watch == this)
        {
            NetConnector.Watch = null;
        }
    }

    void INetConnectorWatch.Connecting(NetConnector connector)
    {
        long now = Stopwatch.GetTimestamp();
        _measurements.ConnectStarted(now);
        lock (_gate)
        {
            if (State(connector) is { } state)
            {
                // A new connection's indexes start again; what the old one awaited never comes.
                state.Outstanding.Clear();
                state.ConnectStart = now;
            }
        }
    }

    void INetConnectorWatch.Connected(NetConnector connector, bool ok)
    {
        long now = Stopwatch.GetTimestamp();
        long start;
        lock (_gate)
        {
            var state = State(connector);
            start = state?.ConnectStart ?? -1;
            if (state is not null)
            {
                state.ConnectStart = -1;
            }
        }

        if (start >= 0)
        {
            _measurements.ConnectEnded(BotMeasurements.Microseconds(now - start), ok);
        }
        else if (!ok)
        {
            _measurements.ConnectEnded(0, ok: false);
        }
    }

    void INetConnectorWatch.Sending(NetConnector connector, byte[] message)
    {
        long now = Stopwatch.GetTimestamp();
        bool timed = false;
        if (message.Length >= HeaderSize)
        {
            uint index = BinaryPrimitives.ReadUInt32LittleEndian(message);
            lock (_gate)
            {
                if (State(connector) is { } state)
                {
                    timed = state.TryAdd(index, now);
                }
            }
        }

        _measurements.Sent(message.Length, timed);
    }

    void INetConnectorWatch.Received(NetConnector connector, byte[] message)
    {
        long now = Stopwatch.GetTimestamp();
        _measurements.Received(message.Length);
        uint index = BinaryPrimitives.ReadUInt32LittleEndian(message);
        long sent;
        lock (_gate)
        {
            if (State(connector) is not { } state || !state.Outstanding.Remove(index, out sent))
            {
                return;
            }
        }

        _measurements.RoundTrip(BotMeasurements.Microseconds(now - sent));
    }

    void INetConnectorWatch.Disconnected(NetConnector connector)
    {
        _measurements.Disconnected();
        lock (_gate)
        {
            State(connector)?.Outstanding.Clear();
        }
    }

    /// <summary>The connector's state, made on first sight while there is room; under the lock.</summary>
    private ConnectorState? State(NetConnector connector)
    {
        if (!_connectors.TryGetValue(connector.Name, out var state) && _connectors.Count < MaxConnectors)
        {
            _connectors[connector.Name] = state = new ConnectorState();
        }

        return state;
    }

    private sealed class ConnectorState
    {
        public long ConnectStart { get; set; } = -1;

        private long _lastSweep;

        public Dictionary<uint, long> Outstanding { get; } = [];

        /// <summary>
        /// Keeps the first send of an index until its reply. A full map lets go of sends too old
        /// to time, looking at most once a second so that a map full of recent sends costs nothing more.
        /// </summary>
        public bool TryAdd(uint index, long timestamp)
        {
            if (Outstanding.Count >= MaxOutstanding && timestamp - _lastSweep > Stopwatch.Frequency)
            {
                _lastSweep = timestamp;
                foreach (var (old, sent) in Outstanding)
                {
                    if (timestamp - sent > StaleTicks)
                    {
                        Outstanding.Remove(old);
                    }
                }
            }

            return Outstanding.Count < MaxOutstanding && Outstanding.TryAdd(index, timestamp);
        }
    }
}
