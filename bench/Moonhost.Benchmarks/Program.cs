using BenchmarkDotNet.Running;

// Each suite lives in its own folder; pick one by name, e.g. `-- --filter *Lua*`.
// A lone suite word is a shortcut for its filter: `-- proto`.
if (args is ["proto"]) args = ["--filter", "*ProtoCodecBenchmarks*"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
