using System.Globalization;

namespace Slashline.Engine;

/// <summary>Command-line options of the host.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>Stop after this many frames; 0 runs until the window closes (headless: forever).</summary>
    public int Frames;
    public string Scene = "Game";
    public string? DataDir;
    public string? ContentDir;
    public int Width = 540;
    public int Height = 960;
    /// <summary>Open the window at the largest 9:16 size that fits 90% of the monitor's height instead of
    /// Width x Height (the command line asks for it unless --size is given).</summary>
    public bool FitToScreen;
    /// <summary>Larger window sides are refused outright; the window clamps smaller ones to the monitor.</summary>
    public const int MaxWindowSide = 16384;
    public bool Fullscreen;
    /// <summary>Play no sound, even where a playback device exists.</summary>
    public bool NoAudio;
    /// <summary>Seconds per frame in headless mode.</summary>
    public float HeadlessFrameTime = 1f / 60f;
    /// <summary>Headless frames as fast as they come; otherwise an endless headless run keeps to real time.</summary>
    public bool Fast;
    public int? Seed;
    /// <summary>Write a screenshot to this file after the last frame (windowed).</summary>
    public string? ScreenshotPath;
    /// <summary>A level name for scenes that work on one level (the stroke recorder); none when not given.</summary>
    public string? Level;
    /// <summary>File name (in the data folder) under which every replay is also written as a numbered PNG sequence.</summary>
    public string? ReplayExport;
    /// <summary>The console shows every log message, not only the start, the stop, warnings and errors.</summary>
    public bool Verbose;
    public bool ShowHelp;

    /// <summary>Level names become file names of the content; longer ones are refused.</summary>
    public const int MaxLevelNameLength = 64;

    /// <summary>A level name: 1 to <see cref="MaxLevelNameLength"/> ASCII letters, digits, '_' and '-'.</summary>
    public static bool IsLevelName(string? name) =>
        name is { Length: > 0 and <= MaxLevelNameLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public const string Usage =
        "Usage: Slashline [options]\n" +
        "  --headless           run without a window (fixed frame time)\n" +
        "  --frames N           stop after N frames\n" +
        "  --scene NAME         start content/Scenes/NAME.json instead of Game\n" +
        "  --data-dir DIR       keep preferences, logs and screenshots in DIR\n" +
        "  --content DIR        read resources from DIR instead of the bundled content\n" +
        "  --size WxH           window size in pixels (default 540x960, or what fits the screen)\n" +
        "  --fullscreen         start in fullscreen\n" +
        "  --no-audio           play no sound\n" +
        "  --fast               headless: run frames as fast as possible\n" +
        "  --seed N             seed the random numbers\n" +
        "  --screenshot FILE    save a screenshot after the last frame\n" +
        "  --level NAME         the level a level tool works on (content/Levels/NAME.json)\n" +
        "  --replay-export FILE write each replay as FILE-0001.png, FILE-0002.png ... in the data folder\n" +
        "  --verbose            show every log line on the console, not only warnings and errors\n" +
        "  --help               show this text";

    /// <summary>Parses arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions { FitToScreen = true };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException(a + " needs a value");
                var v = args[++i];
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException(a + " needs a value, not an empty one");
                return v;
            }
            int NextInt()
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    throw new ArgumentException(a + " needs a whole number, not '" + s + "'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(); break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--content": o.ContentDir = Next(); break;
                case "--size":
                    {
                        var s = Next();
                        var parts = s.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Width)
                            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Height) || o.Width < 64 || o.Height < 64
                            || o.Width > MaxWindowSide || o.Height > MaxWindowSide)
                            throw new ArgumentException("--size needs WIDTHxHEIGHT from 64x64 to " + MaxWindowSide + "x" + MaxWindowSide + ", not '" + s + "'");
                        o.FitToScreen = false;
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--fast": o.Fast = true; break;
                case "--seed": o.Seed = NextInt(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--level": o.Level = Next(); break;
                case "--replay-export": o.ReplayExport = Next(); break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
        if (o.Scene.Contains("..") || Path.IsPathRooted(o.Scene)) throw new ArgumentException("--scene takes a scene name, not a path");
        // The name becomes part of file paths that a tool writes.
        if (o.Level != null && !IsLevelName(o.Level))
            throw new ArgumentException("--level takes a level name of up to " + MaxLevelNameLength + " letters, digits, '_' and '-', not '"
                + (o.Level.Length > MaxLevelNameLength ? o.Level[..MaxLevelNameLength] + "...' (" + o.Level.Length + " characters)" : o.Level + "'"));
        // Only a name: the frames always go into the data folder, never elsewhere.
        if (o.ReplayExport != null && (o.ReplayExport.Length > 100 || o.ReplayExport.StartsWith('.')
            || o.ReplayExport.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))))
            throw new ArgumentException("--replay-export takes a file name of letters, digits, '_', '-' and '.', not '" + o.ReplayExport + "'");
        return o;
    }
}
