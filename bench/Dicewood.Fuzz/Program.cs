using Dicewood.Fuzz;

// dicewood-fuzz <target>                  run under afl-fuzz (input on stdin, one case per fork)
// dicewood-fuzz seed <target> <folder>    write the target's starting inputs
// dicewood-fuzz replay <target> <path>    run every file under path once; exit 1 when one throws
if (args.Length == 1 && FuzzTargets.All.TryGetValue(args[0], out var target))
{
    SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target(buffer.ToArray());
    });
    return 0;
}
if (args.Length == 3 && args[0] == "seed" && FuzzTargets.All.ContainsKey(args[1]))
{
    Directory.CreateDirectory(args[2]);
    var i = 0;
    foreach (var seed in Seeds.For(args[1])) File.WriteAllBytes(Path.Combine(args[2], $"seed-{i++:D2}"), seed);
    Console.WriteLine($"{args[1]}: {i} seeds in {args[2]}");
    return 0;
}
if (args.Length == 3 && args[0] == "replay" && FuzzTargets.All.TryGetValue(args[1], out target))
{
    var failures = CorpusReplay.Run(target, args[2], Console.Out);
    return failures == 0 ? 0 : 1;
}
Console.Error.WriteLine("usage: dicewood-fuzz <target> | seed <target> <folder> | replay <target> <file-or-folder>");
Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Keys));
return 2;
