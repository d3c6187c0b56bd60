/*
 * Picks a tool by the first argument and returns its result as the process's exit code. Main reads
 * numeric options through the local Option, which searches the whole argument list, so the order
 * of the options is free. No argument, an unknown command or a sheet without a file prints Usage
 * to the error stream and returns 64.
 */
using System.Globalization;

namespace DuelLab;

/// <summary>Duel tuning tools: headless measurements of the shipped fighters, and a contact sheet of one duel.</summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are repeated by hand in the calls in Main, so change both together.
    /// </summary>
    const string Usage =
        "Usage: DuelLab measure [--duels N] [--seed S]   headless figures over N random duels (default 500),\n" +
        "                                                   then R duels of far and high strokes (--reach R, default 100)\n" +
        "         DUELLAB_ENEMY_START=tip|near|off: the enemy's random strokes start at its tip like the hero's (default),\n" +
        "           at the blade point nearest their first point, or at that point wherever it is\n" +
        "         DUELLAB_TRACE=D prints every deep blade overlap of duel D with the blade's speed and spin\n" +
        "       DuelLab posture [--levels N]              the game's first N levels (default 5) with scripted strokes: the hero's torso lean\n" +
        "       DuelLab check                             standing, following and the three cuts on the sandbox's content\n" +
        "       DuelLab sheet FILE.png [--round R]        12 windowed frames of one sandbox duel in one picture (needs a display)\n" +
        "       DuelLab sheet FILE.png --level L [--stroke thrust|overhead|far|back] [--width W --height H]\n" +
        "                                                 the same of the game's level L (from 1) played with a scripted stroke\n" +
        "DUELLAB_CONTENT=DIR reads another content folder instead of the bundled one.";

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 64; }
        int Option(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            // Falls back when the option is absent, comes last without a value, or has a value
            // that is not a whole number: --duels abc gives 500.
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
        switch (args[0])
        {
            case "measure":
                return Measure.Run(Option("--duels", 500), Option("--seed", 20261223), Option("--reach", 100));
            case "posture":
                return GameDuel.Posture(Option("--levels", 5));
            case "check":
                return Check.Run();
            // Has to stand before the plain sheet case, which would match these arguments as well.
            case "sheet" when args.Length >= 2 && Array.IndexOf(args, "--level") >= 0:
                var strokeAt = Array.IndexOf(args, "--stroke");
                // Levels count from 1 on the command line but are passed on counted from 0, so
                // --level 3 passes 2.
                return ContactSheet.RunGame(args[1], Option("--level", 1) - 1, strokeAt >= 0 && strokeAt + 1 < args.Length ? args[strokeAt + 1] : "thrust",
                    Option("--width", 540), Option("--height", 960));
            case "sheet" when args.Length >= 2:
                return ContactSheet.Run(args[1], Option("--round", 0));
            default:
                Console.Error.WriteLine(Usage);
                return 64;
        }
    }
}
