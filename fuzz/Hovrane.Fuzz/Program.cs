/*
 * Picks a target from the command line, then loops on the main thread: mutate two seeds, arm the
 * watchdog, run the target, disarm it and judge the result. One seeded random source drives the
 * choice of seeds and the mutator, so each input depends on the draws before it. Faults that
 * return are reported by the loop, hangs by the watchdog's thread. The exit code is 0 when the
 * inputs pass, 1 on a fault or timeout and 2 on bad arguments.
 */
using System.Diagnostics;
using Hovrane.Fuzz;

// A self-contained mutation fuzzer: it mutates valid seed inputs with a seeded random source,
// feeds each one to a target, and stops at the first input that throws, breaks a target's
// invariant or runs longer than a second, saving that input to a file.

var options = Options.Parse(args);
if (options is null)
{
    Console.WriteLine("usage: Hovrane.Fuzz decoder|actionfile|language|picture|form|usage|preset|mad|vad|wav|levels [--inputs N] [--seed S] [--out DIR]");
    return 2;
}

// The default arm serves "actionfile", since Options.Parse has already refused unknown names. A
// new target needs its name there and an arm here; with the name alone it would run as
// ActionFileTarget.
IFuzzTarget target = options.Target switch
{
    "decoder" => new DecoderTarget(),
    "language" => new LanguageFileTarget(),
    "picture" => new PictureTarget(),
    "form" => new FormTarget(),
    "usage" => new UsageRecordTarget(),
    "preset" => new PresetFileTarget(),
    "vad" => new VisualProgramTarget(),
    "mad" => new ManualProgramTarget(),
    "wav" => new WavTarget(),
    "levels" => new LevelFileTarget(),
    _ => new ActionFileTarget(),
};

Hovrane.Engine.Logging.Log.Enabled = false; // the readers log every rejected input

var random = new Random(options.Seed);
var mutator = new Mutator(random, target.Dictionary);
var seeds = target.Seeds();
var watch = Stopwatch.StartNew();
var longest = TimeSpan.Zero;
var watchdog = new Watchdog(TimeSpan.FromSeconds(1));

for (long i = 0; i < options.Inputs; i++)
{
    var input = mutator.Mutate(seeds[random.Next(seeds.Count)], seeds[random.Next(seeds.Count)]);
    // The target gets its own source, seeded by one draw, so however many numbers Run takes, later
    // inputs stay the same.
    var runSeed = random.Next();
    string? fault = null;
    watchdog.Begin(() => Save(options, input, i, "took over 1 s"));
    var started = watch.Elapsed;
    try
    {
        fault = target.Run(input, new Random(runSeed));
    }
    catch (Exception e)
    {
        fault = e.ToString();
    }
    var took = watch.Elapsed - started;
    watchdog.End();
    if (took > longest) longest = took;
    // An exception or broken invariant keeps its message. An input of 1.5 s is caught here,
    // because the watchdog waits for twice the limit.
    if (took > TimeSpan.FromSeconds(1)) fault ??= $"took {took.TotalMilliseconds:F0} ms";
    if (fault is not null)
    {
        Save(options, input, i, fault);
        return 1;
    }
    if ((i + 1) % 20000 == 0) Console.WriteLine($"{options.Target}: {i + 1} inputs, {watch.Elapsed.TotalSeconds:F1} s");
}

Console.WriteLine($"{options.Target}: {options.Inputs} inputs ran, 0 faults, seed {options.Seed}, " +
                  $"{watch.Elapsed.TotalSeconds:F1} s, slowest input {longest.TotalMilliseconds:F1} ms");
return 0;

static void Save(Options options, byte[] input, long index, string fault)
{
    Directory.CreateDirectory(options.OutDir);
    var path = Path.Combine(options.OutDir, $"fault-{options.Target}-seed{options.Seed}-{index}.bin");
    File.WriteAllBytes(path, input);
    Console.WriteLine($"{options.Target}: input {index} failed: {fault}");
    Console.WriteLine($"saved to {path}");
}

internal sealed record Options(string Target, long Inputs, int Seed, string OutDir)
{
    /// <summary>
    /// A value that fails its guard falls through to the default case, so "--inputs 0" gives null
    /// and the caller prints the usage. A repeated option takes its last value.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("decoder" or "actionfile" or "language" or "picture" or "form" or "usage" or "preset" or "mad" or "vad" or "wav" or "levels")) return null;
        long inputs = 100_000;
        var seed = 1;
        var outDir = "fuzz-faults";
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--inputs" when long.TryParse(args[i + 1], out var n) && n > 0: inputs = n; break;
                case "--seed" when int.TryParse(args[i + 1], out var s): seed = s; break;
                case "--out": outDir = args[i + 1]; break;
                default: return null;
            }
        }
        return new Options(args[0], inputs, seed, outDir);
    }
}

// Ends the process when one input runs too long: a hung target never returns to be timed.
internal sealed class Watchdog
{
    private readonly TimeSpan _limit;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _startedTicks = -1;
    private Action? _onTimeout;

    public Watchdog(TimeSpan limit)
    {
        _limit = limit;
        new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" }.Start();
    }

    public void Begin(Action onTimeout)
    {
        // Stored before the volatile write, so that the watching thread, which reads the ticks
        // first, then finds this input's callback.
        _onTimeout = onTimeout;
        Volatile.Write(ref _startedTicks, _watch.Elapsed.Ticks);
    }

    public void End() => Volatile.Write(ref _startedTicks, -1);

    /// <summary>
    /// Polls every 100 ms, so with a 1 s limit a hung input ends the process roughly 2.0 to 2.1 s
    /// after Begin.
    /// </summary>
    private void Watch()
    {
        while (true)
        {
            Thread.Sleep(100);
            var started = Volatile.Read(ref _startedTicks);
            if (started < 0 || _watch.Elapsed.Ticks - started <= 2 * _limit.Ticks) continue; // slower ones are timed when they end
            _onTimeout?.Invoke();
            Environment.Exit(1);
        }
    }
}
