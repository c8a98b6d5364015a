/*
 * Runs the benchmark named by the first argument, or all of them when it is "all" or absent, in
 * ordinal order of name. The special commands are tested first and return their own exit code
 * before any benchmark is created. An unknown name lists the known ones and returns 2.
 */
using System.Reflection;
using Quillora.Bench;

if (args.Length > 0 && args[0] == AppRun.Command) return AppRun.Run(args[1..]);
if (args.Length > 0 && args[0] == TrackingThreadProbe.Command) return TrackingThreadProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == FuzzPacksBench.WorkerCommand)
    return FuzzPacksBench.Worker(args);

var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var wanted = args.Length == 0 ? "all" : args[0];
var chosen = wanted == "all" ? all : all.Where(b => b.Name == wanted).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark \"{wanted}\"; known: all {string.Join(' ', all.Select(b => b.Name))}");
    return 2;
}

foreach (var bench in chosen)
{
    // Further arguments reach a benchmark only when it was named itself, not under "all".
    if (bench is FuzzPacksBench fuzz && wanted == fuzz.Name) fuzz.Arguments = args[1..];
    if (bench is AppOpenBench open && wanted == open.Name) open.Arguments = args[1..];
    bench.Run(new BenchReport(bench.Name, Console.Out));
}
return 0;
