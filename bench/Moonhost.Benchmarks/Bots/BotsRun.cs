namespace Moonhost.Benchmarks.Bots;

/// <summary>One measured run: messages per second each way, memory per client in MB, connect p99, clients that worked.</summary>
public sealed record BotsRun(double SentPerSecond, double ReceivedPerSecond, double MemoryMB, long ConnectP99Us, int Ok);
