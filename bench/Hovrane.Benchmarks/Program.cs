using BenchmarkDotNet.Running;
using Hovrane.Benchmarks.Load;

// "load …" runs the server load test, "load-server" is its server process; anything else names
// BenchmarkDotNet benchmarks, e.g. `--filter '*Decode*'`.
return args switch
{
    ["load", .. var rest] => await LoadTest.RunAsync(rest),
    ["load-server", var engine] => await LoadServerProcess.ServeAsync(engine),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
