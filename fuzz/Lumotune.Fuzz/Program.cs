using Lumotune.Fuzz;
using SharpFuzz;

// lumotune-fuzz TARGET            run under afl-fuzz (the instrumented build; see fuzz/run.sh)
// lumotune-fuzz TARGET FILE...    run the files once in-process (replaying a corpus or a finding)
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"usage: lumotune-fuzz ({string.Join("|", FuzzTargets.All.Keys)}) [FILE...]");
    return 2;
}

if (args.Length > 1)
{
    foreach (var file in args.Skip(1))
    {
        target(File.ReadAllBytes(file));
    }

    return 0;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var memory = new MemoryStream();
    stream.CopyTo(memory);
    target(memory.ToArray());
});
return 0;
