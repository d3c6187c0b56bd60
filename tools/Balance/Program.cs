/*
 * Turns the command line into a BotOptions and hands control to one mode: usage text, storing
 * hints, checking hints, a worker or the coordinator. The mode's return value becomes the process
 * exit code. A worker keeps one LevelProbe for its whole life and loops over its input, playing a
 * level's strokes and then, unless told not to, its stability replays. Results leave as tagged
 * JSON lines while the level is still being played, and the done line closes the level.
 */
using System.Diagnostics;
using System.Globalization;
using Slashline.Engine;

namespace Slashline.Balance;

/// <summary>
/// The balance bot: plays levels of the real game headless with random and structured strokes drawn at a person's
/// speed, replays the best ones with a less steady hand, and writes balance.json and balance.png. Levels run in
/// parallel, one worker process per core (the engine is process-wide).
///
///   dotnet run -c Release --project tools/Balance -- [levels] [--tries N] [--seed S] [--jobs J] [--out DIR] [--content DIR]
///       [--draw human|flick] [--no-stability] [--write-hints]
///
/// levels: "0-29", "3", "0,5,9" (default: every level of the table).
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are plain text: 50 tries and seed 1 repeat the initialisers in
    /// BotOptions and have to be changed together with them.
    /// </summary>
    public const string Usage =
        "usage: Balance [levels] [--tries N] [--seed S] [--jobs J] [--out DIR] [--content DIR] [--draw human|flick] [--no-stability] [--write-hints]\n" +
        "  levels    level indices: 7, 0-29, 0,5,9 (default: every level of the table)\n" +
        "  --tries   random strokes per level, after the structured ones (default 50)\n" +
        "  --seed    base seed; the same seed gives the same report (default 1)\n" +
        "  --jobs    worker processes (default: one per core)\n" +
        "  --out     folder for balance.json and balance.png (default: the working folder)\n" +
        "  --content content folder the game reads (default: the bundled one)\n" +
        "  --draw    human: each stroke dragged in 0.3-1.2 s (default); flick: three frames a leg, as the bot once drew\n" +
        "  --no-stability  skip the jittered replays of each level's best strokes\n" +
        "  --write-hints   store each level's steadiest winning stroke with the level in the --content folder\n" +
        "  --hints-from F  play nothing: store the hints of an earlier run's balance.json F in the --content folder; given\n" +
        "                  again (a run per seed), each level takes the steadiest of the runs' hints\n" +
        "  --check-hints   play nothing else: replay each stored hint (of [levels]) 20 times on fresh seeds and print its wins";

    public static int Main(string[] args)
    {
        // Level lists are parsed lazily, but Parse enumerates them through AddRange, so a bad
        // range also throws inside this try and ends as exit code 64.
        BotOptions o;
        try { o = BotOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Balance: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The order sets precedence: --hints-from wins over --check-hints, and both win over
        // --worker. Content is not null here because Parse refuses --hints-from without --content.
        if (o.HintsFrom.Count > 0) return Hints.WriteFrom(o.HintsFrom, o.Content!);
        if (o.CheckHints) return Hints.Check(o);
        return o.Worker ? Worker.Run(o) : Coordinator.Run(o);
    }
}

public sealed class BotOptions
{
    /// <summary>
    /// Null until a level argument is seen. Several arguments add up in the order given, duplicates
    /// included: "3 0-2" gives 3, 0, 1, 2.
    /// </summary>
    public List<int>? Levels;
    public int Tries = 50;
    public int Seed = 1;
    public int Jobs = Environment.ProcessorCount;
    public string Out = ".";
    public string? Content;
    public string? DataDir;
    public bool Worker;
    public bool Help;
    public DrawStyle Draw = DrawStyle.Human;
    public bool NoStability;
    public bool WriteHints;
    public List<string> HintsFrom = [];
    public bool CheckHints;

    /// <summary>
    /// Reads left to right, so a repeated single-valued option keeps its last value, while levels
    /// and --hints-from accumulate.
    /// </summary>
    public static BotOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BotOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is consumed here and not read again as
            // an argument.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            // Text that is no number, a number too large for int and one below the minimum all end
            // in the same message.
            int Int(int min) =>
                int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min
                    ? v : throw new ArgumentException(a + " needs a whole number of at least " + min);
            switch (a)
            {
                case "--tries": o.Tries = Int(0); break;
                case "--seed": o.Seed = Int(0); break;
                case "--jobs": o.Jobs = Int(1); break;
                case "--out": o.Out = Next(); break;
                case "--content": o.Content = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--worker": o.Worker = true; break;
                case "--draw":
                    o.Draw = Next() switch
                    {
                        "human" => DrawStyle.Human,
                        "flick" => DrawStyle.Flick,
                        _ => throw new ArgumentException("--draw is human or flick"),
                    };
                    break;
                case "--no-stability": o.NoStability = true; break;
                case "--write-hints": o.WriteHints = true; break;
                case "--hints-from": o.HintsFrom.Add(Next()); break;
                case "--check-hints": o.CheckHints = true; break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (a.StartsWith('-')) throw new ArgumentException("unknown option " + a);
                    (o.Levels ??= new List<int>()).AddRange(ParseLevels(a));
                    break;
            }
        }
        // Checked after the loop because --content may come after the option that needs it.
        if ((o.WriteHints || o.HintsFrom.Count > 0) && o.Content == null)
            throw new ArgumentException("hints need --content (the folder they go into)");
        // A hint is chosen only from strokes with confirming replays, and those come from the
        // stability pass.
        if (o.WriteHints && o.NoStability) throw new ArgumentException("--write-hints needs the stability replays");
        return o;
    }

    /// <summary>"7", "0-29" or "0,5,9" (and mixes such as "0-3,9").</summary>
    public static IEnumerable<int> ParseLevels(string text)
    {
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The search starts at the second character, so a leading dash stays in the number and
            // Level refuses it. In "0-29" the dash is found at 1, giving 0 and 29, both ends
            // included; "5-5" gives just 5.
            var dash = part.IndexOf('-', 1);
            if (dash < 0)
            {
                yield return Level(part);
                continue;
            }
            var from = Level(part[..dash]);
            var to = Level(part[(dash + 1)..]);
            if (to < from) throw new ArgumentException("empty level range " + part);
            for (var l = from; l <= to; l++) yield return l;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces are refused.
    /// </summary>
    static int Level(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException("not a level index: " + s);
}

/// <summary>A worker process: reads level indices from its standard input, one a line, plays each and answers on
/// standard output with one "@@try" line per stroke, one "@@replay" line per replay of a best stroke and one "@@done"
/// line per level.</summary>
static class Worker
{
    public static int Run(BotOptions o)
    {
        // The probe writes the level index into this folder's preferences before each try, so
        // workers sharing a folder would overwrite each other's level. The process id keeps them
        // apart.
        var dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "slashline-balance-" + Environment.ProcessId);
        Log.ConsoleLevel = LogKind.Error;
        var exceptions = 0;
        Log.MessageReceived += (_, _, kind) => { if (kind == LogKind.Exception) exceptions++; };
        var probe = new LevelProbe(dir, o.Content) { Style = o.Draw };
        var output = Console.Out;
        string? line;
        // The worker ends with code 0 when its input is closed.
        while ((line = Console.In.ReadLine()) != null)
        {
            // A line that is not a plain number is skipped without any answer, not even a done
            // line.
            if (!int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var level)) continue;
            // Reset per level, so the count on the done line covers this level's tries and its
            // replays.
            exceptions = 0;
            var tries = probe.Play(level, o.Tries, o.Seed, r => output.WriteLine("@@try " + ReportJson.Try(r)));
            if (!o.NoStability)
                Stability.Measure(probe, level, tries, o.Seed, r => output.WriteLine("@@replay " + ReportJson.Replay(r)),
                    r => output.WriteLine("@@try " + ReportJson.Try(r)));
            output.WriteLine("@@done " + level + " " + exceptions);
            // Flushed before the loop blocks on the next read, so a reader waiting for the done
            // line is not kept waiting by a buffer.
            output.Flush();
        }
        return 0;
    }
}
