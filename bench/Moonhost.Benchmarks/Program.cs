using BenchmarkDotNet.Running;

// Each suite lives in its own folder; pick one by name, e.g. `-- --filter *Lua*`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
