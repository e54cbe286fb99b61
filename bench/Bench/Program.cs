using BenchmarkDotNet.Running;

// Not typeof(Program): the referenced programs (the player, the servers) have a Program of their own.
BenchmarkSwitcher.FromAssembly(typeof(Bench.Road.StartupBench).Assembly).Run(args);
