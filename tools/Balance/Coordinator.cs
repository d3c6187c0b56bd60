using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Slashline.Engine;
using Spectre.Console;

namespace Slashline.Balance;

/// <summary>Hands levels to worker processes one at a time, shows the progress, merges the answers.</summary>
public static class Coordinator
{
    public const string TableName = "20220328";

    /// <summary>
    /// Returns 2 before any worker starts when the level table cannot be read, otherwise what
    /// Verdict says.
    /// </summary>
    public static int Run(BotOptions o)
    {
        var content = Path.GetFullPath(o.Content ?? Resources.Root);
        var names = ReadTable(content);
        if (names == null)
        {
            Console.Error.WriteLine("Balance: no readable level table " + LevelTable.TableFolder + TableName + " with levels under " + content);
            return 2;
        }
        // Duplicates are dropped because answers are gathered by level number: a level played
        // twice would mix two sets of tries in one list. Numbers past the table wrap round when
        // names are looked up, so with 40 names level 43 takes the name at index 3.
        var levels = (o.Levels ?? Enumerable.Range(0, names.Count).ToList()).Distinct().OrderBy(l => l).ToList();
        var perLevel = StrokeBook.Structured.Count + o.Tries;
        // Never more workers than levels, and at least one: 8 jobs for 3 levels start 3 workers.
        var jobs = Math.Max(1, Math.Min(o.Jobs, levels.Count));
        Directory.CreateDirectory(o.Out);

        // Handlers of different workers run at the same time, hence the concurrent dictionaries.
        // The lists inside are plain, which holds only because a level goes to a single worker and
        // one worker's lines are handled one after another.
        var results = new ConcurrentDictionary<int, List<TryResult>>();
        var replays = new ConcurrentDictionary<int, List<ReplayResult>>();
        var exceptions = new ConcurrentDictionary<int, int>();
        var errors = new ConcurrentQueue<string>();
        var queue = new ConcurrentQueue<int>(levels.OrderByDescending(l => l));
        var triesDone = 0;
        var workers = new List<Process>();
        var sw = Stopwatch.StartNew();
        // The process id and random suffix keep parallel runs apart. Each worker gets its own
        // subfolder, and the whole tree is deleted at the end.
        var runRoot = Path.Combine(Path.GetTempPath(), "slashline-balance-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

        try
        {
            for (var w = 0; w < jobs; w++)
            {
                var p = StartWorker(o, content, Path.Combine(runRoot, "w" + w));
                workers.Add(p);
                var worker = p;
                p.OutputDataReceived += (_, e) =>
                {
                    // A null line marks the end of the worker's output. Lines with none of the
                    // three prefixes are ignored.
                    if (e.Data == null) return;
                    if (e.Data.StartsWith("@@try ", StringComparison.Ordinal))
                    {
                        var r = ReportJson.ParseTry(e.Data[6..]);
                        results.GetOrAdd(r.Level, _ => new List<TryResult>()).Add(r);
                        Interlocked.Increment(ref triesDone);
                    }
                    else if (e.Data.StartsWith("@@replay ", StringComparison.Ordinal))
                    {
                        var r = ReportJson.ParseReplay(e.Data[9..]);
                        replays.GetOrAdd(r.Level, _ => new List<ReplayResult>()).Add(r);
                        Interlocked.Increment(ref triesDone);
                    }
                    else if (e.Data.StartsWith("@@done ", StringComparison.Ordinal))
                    {
                        var parts = e.Data.Split(' ');
                        exceptions[int.Parse(parts[1], CultureInfo.InvariantCulture)] = int.Parse(parts[2], CultureInfo.InvariantCulture);
                        Feed(worker, queue);
                    }
                };
                // Error output has to be read as it comes, or a worker could block on a full pipe;
                // the lines are kept for the end of the run.
                p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) errors.Enqueue(e.Data); };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                Feed(p, queue);
            }

            // Replays are counted as a level with every win screened, five measured and one hint to confirm has them.
            var total = levels.Count * (perLevel + (o.NoStability ? 0
                : Stability.ScreenStrokes * Stability.ScreenReplays + Stability.SecondStrokes * Stability.SecondReplays
                    + Stability.RefineStrokes * (Stability.RefineSamples + 1 + Stability.ScreenReplays + Stability.SecondReplays)
                    + (Stability.Strokes + 1) * Stability.Replays));
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask($"{levels.Count} levels x {perLevel} strokes ({o.Draw}) on {jobs} workers", maxValue: total);
                    // The loop waits for the workers to exit, not for the count to reach the
                    // total, which is only an estimate. A worker that dies therefore cannot hang
                    // it.
                    while (!workers.All(w => w.HasExited))
                    {
                        task.Value = Volatile.Read(ref triesDone);
                        Thread.Sleep(100);
                    }
                    // HasExited can be true while output lines are still waiting to be handled.
                    // WaitForExit without a timeout also waits for the redirected streams to end,
                    // so the last answers are in before the merge.
                    foreach (var w in workers) w.WaitForExit();
                    task.Value = Volatile.Read(ref triesDone);
                });
        }
        finally
        {
            // A worker is still alive here only when something above threw. A temporary folder
            // that cannot be deleted, or was never created, must not spoil the run.
            foreach (var w in workers)
            {
                if (!w.HasExited) w.Kill();
                w.Dispose();
            }
            try { Directory.Delete(runRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        sw.Stop();

        var reports = levels.Select(l => LevelReport.From(l, names[l % names.Count],
            (results.TryGetValue(l, out var list) ? list : new List<TryResult>()).OrderBy(t => t.Try).ToList(),
            exceptions.TryGetValue(l, out var x) ? x : -1,
            (replays.TryGetValue(l, out var rl) ? rl : new List<ReplayResult>()).OrderBy(r => r.Try).ThenBy(r => r.Replay).ToList())).ToList();
        var report = BalanceReport.Of(TableName, o.Seed, o.Draw, o.Tries, reports, !o.NoStability);
        var jsonPath = Path.Combine(o.Out, "balance.json");
        File.WriteAllText(jsonPath, ReportJson.Report(report) + "\n");
        var pngPath = Path.Combine(o.Out, "balance.png");
        BalancePlot.Save(report, pngPath);

        PrintSummary(report);
        // The counter covers tries and replays alike, so 100 tries and 60 replays are printed as
        // 160.
        var played = triesDone;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} tries on {levels.Count} levels in {sw.Elapsed.TotalSeconds:F1} s with {jobs} workers: {played / sw.Elapsed.TotalMinutes:F0} tries per minute"));
        Console.WriteLine("wrote " + jsonPath + " and " + pngPath);
        if (o.WriteHints) Hints.Write(content, report);
        // Worker error lines are shown but do not change the exit code, which rests on Verdict
        // alone.
        if (!errors.IsEmpty)
        {
            Console.Error.WriteLine(errors.Count + " error lines from the workers; the first ones:");
            foreach (var e in errors.Take(10)) Console.Error.WriteLine("  " + e);
        }
        return Verdict(reports, perLevel, Console.Error);
    }

    /// <summary>0 when every level was played in full; 1, with the levels named, when one could not be set up, ran
    /// short of tries or raised exceptions.</summary>
    public static int Verdict(IReadOnlyList<LevelReport> reports, int perLevel, TextWriter error)
    {
        var broken = reports.Where(r => r.Broken > 0).ToList();
        if (broken.Count > 0)
            error.WriteLine("broken levels (cannot be set up): " + string.Join(", ", broken.Select(r => r.Level + " " + LevelTable.LevelFolder + r.Name)));
        // Broken levels are left out so that none is named twice. With 70 strokes expected, 69
        // tries make a level incomplete, and so does any exception count other than 0, including
        // -1.
        var incomplete = reports.Where(r => r.Broken == 0 && (r.Tries < perLevel || r.Exceptions != 0)).ToList();
        if (incomplete.Count > 0)
            error.WriteLine("incomplete or faulty levels: " + string.Join(", ", incomplete.Select(r => r.Level)));
        return broken.Count > 0 || incomplete.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Sends the worker one level or, when the queue is empty, closes its input to say that no more
    /// will come. Writing to a worker that has died is ignored; the level it was to get stays
    /// without answers and is caught by Verdict.
    /// </summary>
    static void Feed(Process worker, ConcurrentQueue<int> queue)
    {
        try
        {
            if (queue.TryDequeue(out var level))
            {
                worker.StandardInput.WriteLine(level.ToString(CultureInfo.InvariantCulture));
                worker.StandardInput.Flush();
            }
            else worker.StandardInput.Close();
        }
        catch (IOException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// The worker gets the same tries, seed, content and draw style as the parent, but no levels,
    /// since those come through standard input. Throwing here is handled by Run's finally block,
    /// which stops the workers already started.
    /// </summary>
    static Process StartWorker(BotOptions o, string content, string dataDir)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the worker needs this assembly named; as an app it is the program itself.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // ArgumentList quotes each entry itself, so paths with spaces arrive whole.
        foreach (var a in new[]
        {
            "--worker", "--tries", o.Tries.ToString(CultureInfo.InvariantCulture), "--seed", o.Seed.ToString(CultureInfo.InvariantCulture),
            "--content", content, "--data-dir", dataDir, "--draw", o.Draw == DrawStyle.Flick ? "flick" : "human",
        }) psi.ArgumentList.Add(a);
        if (o.NoStability) psi.ArgumentList.Add("--no-stability");
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start a worker");
    }

    /// <summary>The table as the game reads it (its errors, naming the file and member, go to the console); none when it
    /// is missing, unreadable or empty.</summary>
    internal static List<string>? ReadTable(string content)
    {
        // This sets the root for the whole process, and later resource loads depend on it:
        // Hints.Check calls this method before it reads stored hints.
        Resources.Root = content;
        var table = LevelTable.Load(TableName);
        return table == null || table.Count == 0 ? null : table.levelNames.ToList();
    }

    static void PrintSummary(BalanceReport report)
    {
        var t = new Table().AddColumns("level", "name", "random wins", "structured wins", "best stroke", "hero hp left", "stability", "hint");
        foreach (var l in report.Levels)
        {
            // The structured total is what remains after the random tries: 70 tries with 50 random
            // give 20. Stroke texts are escaped because table cells are read as markup, where
            // square brackets are tags. In the hint column "-" means not measured or broken, while
            // "none" means measured without finding a hint.
            t.AddRow(l.Level.ToString(CultureInfo.InvariantCulture), l.Name,
                string.Create(CultureInfo.InvariantCulture, $"{l.RandomWins}/{l.RandomTries} ({l.RandomWinRate * 100:F0}%)"),
                $"{l.StructuredWins}/{l.Tries - l.RandomTries}",
                l.Broken > 0 ? "broken" : l.Best == null ? "-" : Markup.Escape(l.Best.Stroke + " (" + l.Best.Outcome + ")"),
                l.Best == null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{l.Best.HeroHp * 100:F0}%"),
                report.StabilityReplays == 0 || l.Broken > 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{l.Stability * 100:F0}% of {l.StableStrokes.Sum(s => s.Replays)}"),
                report.StabilityReplays == 0 || l.Broken > 0 ? "-" : l.Hint == null ? "none" : Markup.Escape(string.Create(CultureInfo.InvariantCulture, $"{l.Hint.Stroke} ({l.Hint.WinRate * 100:F0}%)")));
        }
        AnsiConsole.Write(t);
        foreach (var d in report.Decades)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels {d.From}-{d.To}: random strokes won {d.RandomWinRate * 100:F1}%, stability {d.Stability * 100:F1}%"));
        // The result is null when the report lacks any of levels 0 to 39, so a partial run prints
        // nothing about the rules. Broken rules are only printed and do not affect the exit code.
        var rules = CampaignRules.Broken(report);
        if (rules != null)
        {
            Console.WriteLine(rules.Count == 0 ? "campaign rules: all hold" : "campaign rules broken (" + rules.Count + "):");
            foreach (var r in rules) Console.WriteLine("  " + r);
        }
        // Without replays there are no stability or hint results to sum up, so the closing lines
        // are left out.
        if (report.StabilityReplays == 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stability ({report.StabilityStrokes} steadiest strokes x {report.StabilityReplays} fresh jittered replays): median {report.StabilityMedian * 100:F1}%, lowest {report.StabilityMin * 100:F1}%"));
        Console.WriteLine(report.NoHint.Count == 0
            ? "every level has a hint stroke"
            : "no stroke steady enough for a hint on levels " + string.Join(", ", report.NoHint));
    }
}
