using System.Globalization;
using Slashline.Engine;

namespace Slashline.Balance;

public static partial class Hints
{
    /// <summary>Replay numbers of the check: beyond those the bot's runs and the hint test use for any stroke.</summary>
    const int CheckReplay = 80;

    /// <summary>
    /// Plays each level's stored hint as a person would draw it, <see cref="Stability.Replays"/> times on seeds that no
    /// run played, and prints how often it won. A hint taken as the steadiest of several runs' looks steadier than it
    /// is, so its stored figure needs this second look. Exit code 1 when a hint wins no more than half its replays.
    /// </summary>
    public static int Check(BotOptions o)
    {
        var content = Path.GetFullPath(o.Content ?? Resources.Root);
        var names = Coordinator.ReadTable(content);
        if (names == null)
        {
            Console.Error.WriteLine("Balance: no readable level table " + LevelTable.TableFolder + Coordinator.TableName + " with levels under " + content);
            return 2;
        }
        Log.ConsoleLevel = LogKind.Error;
        // Loading the level's sounds would print a line each otherwise.
        NativeLog.Install();
        var dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "slashline-hint-check-" + Environment.ProcessId);
        var probe = new LevelProbe(dir);
        var (hinted, weak, under) = (0, 0, new List<int>());
        foreach (var level in (o.Levels ?? Enumerable.Range(0, names.Count).ToList()).Distinct().Order())
        {
            var name = names[level % names.Count];
            if (Stored(name) is not { } hint) continue;
            var wins = 0;
            for (var r = 0; r < Stability.Replays; r++)
                if (probe.Replay(level, Stability.Attempt(0, CheckReplay + r), o.Seed, "hint", hint.points, hint.seconds,
                        Stability.PointJitter, Stability.DurationJitter).Outcome == Outcome.Win)
                    wins++;
            hinted++;
            var rate = (double)wins / Stability.Replays;
            if (rate < Stability.HintWinRate) under.Add(level);
            if (wins * 2 <= Stability.Replays) weak++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} {name}: the hint won {wins} of {Stability.Replays} (stored {hint.winRate * 100:F0}%)"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hints checked: {hinted}; under {Stability.HintWinRate * 100:F0}%: {(under.Count == 0 ? "none" : string.Join(", ", under))}; no more than half: {weak}"));
        return weak > 0 ? 1 : 0;
    }
}
