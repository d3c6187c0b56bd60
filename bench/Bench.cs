using System.Diagnostics;
using System.Globalization;

namespace Slashline.Bench;

/// <summary>One benchmark; the harness finds every implementation by reflection.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Collects lines of figures and prints them.</summary>
public sealed class BenchReport
{
    public void Line(string label, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label,-58} {value,14:0.###} {unit}"));

    /// <summary>Times <paramref name="body"/> over <paramref name="iterations"/> runs after a warm-up, and counts bytes allocated on this thread.</summary>
    public (double nsPerOp, double bytesPerOp) Measure(string label, int iterations, Action body, int warmup = -1)
    {
        if (warmup < 0) warmup = Math.Max(1, iterations / 10);
        for (var i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The clock is made before counting starts, so that the figure is the body's own.
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < iterations; i++) body();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ns = sw.Elapsed.TotalMilliseconds * 1e6 / iterations;
        var b = (double)bytes / iterations;
        Line(label + " time", ns / 1000.0, "us/op");
        Line(label + " allocations", b, "B/op");
        return (ns, b);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark named " + string.Join(", ", args) + "; --list shows them");
            return 1;
        }
        var report = new BenchReport();
        foreach (var b in chosen)
        {
            Console.WriteLine(b.Name);
            b.Run(report);
        }
        return 0;
    }
}
