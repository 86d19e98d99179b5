using Moonhost.Engine.Diagnostics;

namespace Moonhost.Player;

/// <summary>
/// The dev server of this run, started and waited for on a thread of its own so that the player
/// goes on with its start meanwhile. Disposing it at any point stops the server: one still
/// starting is stopped as soon as it exists (and a player that ends first takes it along anyway,
/// through the server's watch on its standard input).
/// </summary>
internal sealed class DevServerLaunch : IDisposable
{
    private readonly Lock _gate = new();
    private DevServerProcess? _server;
    private bool _disposed;

    /// <param name="launch">starts the server; throws <see cref="DevServerError"/> when it cannot</param>
    /// <param name="settle">waits for the started server and points the game at it</param>
    /// <param name="failed">reports a server that could not be started</param>
    public DevServerLaunch(Func<DevServerProcess> launch, Action<DevServerProcess> settle, Action<DevServerError> failed)
    {
        Settled = Task.Factory.StartNew(() => Run(launch, settle, failed), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Completes once the server is settled, has failed, or was stopped before it was ready; never faults.</summary>
    public Task Settled { get; }

    public void Dispose()
    {
        DevServerProcess? server;
        lock (_gate)
        {
            _disposed = true;
            server = _server;
        }

        server?.Dispose();
    }

    private void Run(Func<DevServerProcess> launch, Action<DevServerProcess> settle, Action<DevServerError> failed)
    {
        try
        {
            var server = launch();
            lock (_gate)
            {
                if (!_disposed)
                {
                    _server = server;
                }
            }

            if (_server is null)
            {
                server.Dispose();
                return;
            }

            settle(server);
        }
        catch (DevServerError e)
        {
            failed(e);
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Exception, $"starting the dev server failed: {e}");
        }
    }
}
