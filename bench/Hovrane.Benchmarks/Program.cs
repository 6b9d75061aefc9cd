using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line, e.g. `--filter '*Decode*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
