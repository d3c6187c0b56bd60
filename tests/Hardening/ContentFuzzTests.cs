/*
 * Fuzzes the JSON content by damaging one file at a time and loading it as the engine would. The
 * test copies the content to a temporary folder, points Resources.Root there, and starts a worker
 * that runs the cases in turn: pick a file, Mutate it, write it, Load it, judge the log, then put
 * the original bytes back. Meanwhile the test thread polls in WatchForHang. The two threads share
 * the failures list, the current case text and the stopwatch, with the list itself serving as the
 * lock. Resources.Root goes back to its old value only once the worker has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Slashline.Engine;
using Slashline.Tests.Numeric;
using Xunit.Abstractions;

namespace Slashline.Tests.Hardening;

/// <summary>Seeded mutations of the shipped content, each loaded through the real loaders: nothing may throw
/// out of a load or a build, nothing may hang, and every refused file is named in the error. The count and
/// seed come from SLASHLINE_FUZZ_CASES and SLASHLINE_FUZZ_SEED (300 and a fixed seed by default).</summary>
public partial class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Unset, unreadable, overflowing, zero or negative settings give the fallback, so a count of
    /// "0" runs the default number of cases, not none.
    /// </summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// Finds digits inside strings too: the 20 of "Bomb/L20" is a match, so a number mutation can
    /// also break a reference or a name.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")] private static partial Regex NumberToken();
    /// <summary>
    /// Matches member names as well as string values, with their quotes, so a replacement must
    /// bring its own quotes and may land where a name belongs.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""")] private static partial Regex StringToken();
    [GeneratedRegex(@"""[A-Za-z_]+""\s*:")] private static partial Regex MemberToken();

    /// <summary>
    /// Kept as text so that out-of-range spellings reach the parser as written: 1e39 fits a double
    /// but not a float, 1e400 fits neither, 99999999999 is too large for 32 bits, and 3.4028235e38
    /// is the largest float.
    /// </summary>
    static readonly string[] Numbers = { "1e39", "-1e300", "1e400", "-1e39", "7", "-1", "0.5", "99999999999", "1e9", "3.4028235e38" };
    static readonly string[] Values =
    {
        "5", "{\"q\": 1}", "[]", "null", "true", "\"\\ud800\"", "\"\"", "\"../../../etc/passwd\"", "{\"asset\": 5}",
        "{\"asset\": {\"q\": 1}}", "{\"ref\": 5}", "{\"asset\": \"Swords/Katana\", \"extra\": 1}", "{\"ref\": \"\", \"ref\": 3}",
        "\"Missing/Nothing\"", "[1e39, 0, 0]", "{\"x\": \"far\"}",
    };

    /// <summary>
    /// Applies one of eleven mutations and describes it in what. The input array is never written
    /// to, since the caller restores the file from it; byte edits work on a clone. The input must
    /// hold at least one byte, because the byte edits index into it.
    /// </summary>
    static byte[] Mutate(byte[] original, string resourcePath, Random rng, out string what)
    {
        var text = Encoding.UTF8.GetString(original);
        // Swaps one randomly chosen match for a new value. In {"x": 12} the number sits at index 6
        // with length 2, so 1e39 gives {"x": 1e39} and "number at 6 -> 1e39". The value is drawn
        // only after a match is found; changing the order of the draws changes what a seed
        // produces.
        string Replace(Regex token, Func<string> with, string label, out string description)
        {
            var matches = token.Matches(text);
            if (matches.Count == 0) { description = "unchanged"; return text; }
            var m = matches[rng.Next(matches.Count)];
            var value = with();
            description = label + " at " + m.Index + " -> " + value;
            return text[..m.Index] + value + text[(m.Index + m.Length)..];
        }
        switch (rng.Next(11))
        {
            case 0: return Encoding.UTF8.GetBytes(Replace(NumberToken(), () => Numbers[rng.Next(Numbers.Length)], "number", out what));
            case 1: return Encoding.UTF8.GetBytes(Replace(StringToken(), () => Values[rng.Next(Values.Length)], "string", out what));
            case 2: return Encoding.UTF8.GetBytes(Replace(NumberToken(), () => Values[rng.Next(Values.Length)], "number", out what));
            case 3:
                {
                    // A member given twice.
                    var ms = MemberToken().Matches(text);
                    // Leaving the switch early lands on the "unchanged" return at the end, which
                    // loads the file as it is.
                    if (ms.Count == 0) break;
                    var m = ms[rng.Next(ms.Count)];
                    what = "duplicate " + m.Value;
                    // The extra member goes in front of the real one: "speed": 2 may become
                    // "speed": null, "speed": 2. The token already carries its colon, so only a
                    // value and a comma are added.
                    return Encoding.UTF8.GetBytes(text[..m.Index] + m.Value + " " + Values[rng.Next(Values.Length)] + ", " + text[m.Index..]);
                }
            case 4:
                {
                    var b = (byte[])original.Clone();
                    var at = rng.Next(b.Length);
                    // Half of the draws use 0xFF, a byte that cannot occur in UTF-8; the rest take
                    // any byte, which may happen to equal the old one.
                    b[at] = (byte)(rng.Next(2) == 0 ? 0xFF : rng.Next(256));
                    what = "byte " + at + " = " + b[at];
                    return b;
                }
            case 5:
                {
                    // The cut lies between 0 and the length minus one, so at least the last byte
                    // goes, and a cut at 0 leaves an empty file.
                    var at = rng.Next(original.Length);
                    what = "truncated at " + at;
                    return original[..at];
                }
            case 6:
                {
                    var at = rng.Next(original.Length);
                    // Removes 1 to 40 bytes, fewer when the end of the file is nearer.
                    var n = Math.Min(original.Length - at, 1 + rng.Next(40));
                    what = "deleted " + n + " at " + at;
                    return original[..at].Concat(original[(at + n)..]).ToArray();
                }
            case 7:
                what = "byte-order mark";
                return new byte[] { 0xEF, 0xBB, 0xBF }.Concat(original).ToArray();
            case 8:
                what = "deep nesting";
                // The description from Replace is dropped because it would carry all 6000 brackets
                // into the failure text.
                return Encoding.UTF8.GetBytes(Replace(NumberToken(), () => new string('[', 3000) + new string(']', 3000), "number", out _));
            case 9:
                {
                    // Many copies of one component, or a template that places itself.
                    var i = text.IndexOf("\"components\": [", StringComparison.Ordinal);
                    var t = text.IndexOf("\"template\": \"", StringComparison.Ordinal);
                    // The coin is tossed before the position is checked, so a file without
                    // components uses up the same draw. When this branch is not taken, the
                    // template branch gets its turn.
                    if (rng.Next(2) == 0 && i >= 0)
                    {
                        what = "crowded components";
                        var c = "{ \"type\": \"Transform\" }, ";
                        // The 15 is the length of the searched text, so the 300 to 3299 copies go
                        // right behind the opening bracket. Even the smallest number exceeds the
                        // 256 components allowed on one object.
                        return Encoding.UTF8.GetBytes(text[..(i + 15)] + string.Concat(Enumerable.Repeat(c, 300 + rng.Next(3000))) + text[(i + 15)..]);
                    }
                    if (t >= 0)
                    {
                        what = "places itself";
                        // The search starts at t + 13, just behind the opening quote of the
                        // template name, so it finds the closing quote and the whole name is
                        // replaced by the file's own resource path.
                        var end = text.IndexOf('"', t + 13);
                        return Encoding.UTF8.GetBytes(text[..(t + 13)] + resourcePath + text[end..]);
                    }
                    break;
                }
            default:
                {
                    var b = (byte[])original.Clone();
                    var at = rng.Next(b.Length);
                    // The eight characters are all ASCII, so each fits in one byte and the damage
                    // hits the JSON syntax, not the encoding.
                    b[at] = (byte)"{}[],:\"0"[rng.Next(8)];
                    what = "structure byte " + at + " = " + (char)b[at];
                    return b;
                }
        }
        what = "unchanged";
        return original;
    }

    enum Kind { Template, Scene, Material, Quality, Stroke, Table, Level }

    /// <summary>
    /// The first matching prefix wins, and a path that matches none is loaded as an object
    /// template. Stroke and hint folders are tested before LevelTable.LevelFolder, so their files
    /// count as strokes even if that folder encloses them. Paths must use forward slashes and carry
    /// no extension.
    /// </summary>
    static Kind KindOf(string path) =>
        path.StartsWith("Scenes/", StringComparison.Ordinal) ? Kind.Scene
        : path.StartsWith(LevelTable.TableFolder, StringComparison.Ordinal) ? Kind.Table
        : path.StartsWith("Materials/", StringComparison.Ordinal) || path.StartsWith("BladeMaterials/", StringComparison.Ordinal) ? Kind.Material
        : path.StartsWith("Quality/", StringComparison.Ordinal) ? Kind.Quality
        : path.StartsWith("Levels/Strokes/", StringComparison.Ordinal) || path.StartsWith("Levels/Hints/", StringComparison.Ordinal) ? Kind.Stroke
        : path.StartsWith(LevelTable.LevelFolder, StringComparison.Ordinal) ? Kind.Level
        : Kind.Template;

    /// <summary>Loads one resource as the game would; returns whether it was accepted.</summary>
    static bool Load(string path)
    {
        // Comes before the load so that nothing kept from an earlier case answers for the file
        // just rewritten.
        Resources.Clear();
        switch (KindOf(path))
        {
            case Kind.Scene: return Resources.Load<ObjectTemplate>(path) != null; // built scenes start the whole game
            case Kind.Material: return Resources.Load<Material>(path) != null;
            case Kind.Quality: return Resources.Load<QualityAsset>(path) != null;
            case Kind.Stroke:
                {
                    // Strokes are loaded as text and then parsed. Read reports a bad stroke by
                    // throwing JsonException, which is a proper refusal here, so its message is
                    // logged for the worker to check. Other exceptions pass through and count as
                    // failures.
                    var text = Resources.Load<TextAsset>(path);
                    if (text == null) return false;
                    try { LocusDrawer.LocusData.Read(text.Text, text.ResourcePath); return true; }
                    catch (System.Text.Json.JsonException e) { Log.Error(e.Message); return false; }
                }
            case Kind.Table: return LevelTable.Load(path[LevelTable.TableFolder.Length..]) != null;
            case Kind.Level:
                {
                    // Set up as the driver sets a level up: checked, built, its fighters started and one frame played.
                    var holder = new SceneObject("Fuzz level");
                    // A table with this single level is made on the spot, so index 0 selects it;
                    // the folder prefix is cut because the table holds bare level names.
                    var level = new LevelTable { levelNames = [path[LevelTable.LevelFolder.Length..]] }.Instantiate(0, holder.Transform);
                    if (level == null)
                    {
                        SceneObject.DestroyImmediate(holder);
                        return false;
                    }
                    level.ManualStart(null, 0, null, 0, new Player.Settings(), null, null, null, null, null);
                    Host.RunFrames(1);
                    SceneObject.DestroyImmediate(holder);
                    return true;
                }
            default:
                {
                    var t = Resources.Load<ObjectTemplate>(path);
                    if (t == null) return false;
                    // Instantiate may give null; the case still counts as accepted, since the
                    // template itself loaded.
                    var o = t.Instantiate(null);
                    Host.RunFrames(1);
                    if (o != null) SceneObject.DestroyImmediate(o);
                    return true;
                }
        }
    }

    /// <summary>Waits for the worker, failing the test with the case in hand when one case runs past its limit.</summary>
    static void WatchForHang(Thread worker, object gate, Func<string> current, Stopwatch started, TimeSpan limit)
    {
        // Join returns true once the worker ends, so this looks about ten times a second. The
        // limit applies to one case, not to the run, because the worker restarts the stopwatch and
        // sets the case text under the same lock.
        while (!worker.Join(100))
            lock (gate)
                if (started.Elapsed > limit) Assert.Fail("hang in " + current());
    }

    [Fact]
    public void MutatedContentNeverCrashesNorHangsAndRefusalsNameTheFile()
    {
        var cases = Setting("SLASHLINE_FUZZ_CASES", 300);
        var seed = Setting("SLASHLINE_FUZZ_SEED", 20261223);
        var shipped = Resources.Root;
        var root = Path.Combine(Path.GetTempPath(), "slashline-fuzz-" + Guid.NewGuid().ToString("N"));
        var files = new List<string>();
        // Sorted because cases pick files by index: the order in which a file system lists them
        // would otherwise change what a seed means.
        foreach (var f in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(shipped, f).Replace('\\', '/');
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(f, Path.Combine(root, rel));
            // Files under Tests/ are copied, so references to them still resolve, but they are not
            // chosen for mutation.
            if (!rel.StartsWith("Tests/", StringComparison.Ordinal)) files.Add(rel);
        }

        var failures = new List<string>();
        var current = "";
        var started = Stopwatch.StartNew();
        var accepted = 0;
        // A background thread, so a case that hangs cannot keep the test process alive after the
        // test has failed.
        var worker = new Thread(() =>
        {
            Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
            Resources.Root = root;
            using var capture = new LogCapture();
            var log = capture.Entries;
            var oldLevel = Log.ConsoleLevel;
            Log.ConsoleLevel = LogKind.Exception;
            try
            {
                var rng = new Random(seed);
                for (var i = 0; i < cases; i++)
                {
                    var rel = files[rng.Next(files.Count)];
                    var path = Path.Combine(root, rel);
                    // Reads the undamaged file, as the previous case restored its own; mutations
                    // therefore do not pile up, and a failure can be traced to one change.
                    var original = File.ReadAllBytes(path);
                    var mutated = Mutate(original, rel[..^5], rng, out var what);
                    var resource = rel[..^".json".Length];
                    lock (failures) { current = "case " + i + ": " + rel + " " + what; started.Restart(); }
                    File.WriteAllBytes(path, mutated);
                    lock (log) log.Clear();
                    try
                    {
                        if (Load(resource)) accepted++;
                        else
                        {
                            // A refusal must leave at least one entry of kind Error or above that
                            // contains the resource path. Otherwise the case fails, with all
                            // captured messages quoted.
                            lock (log)
                                if (!log.Any(l => l.Kind >= LogKind.Error && l.Text.Contains(resource, StringComparison.Ordinal)))
                                    lock (failures) failures.Add(current + ": refused without naming the file: " + string.Join(" | ", log.Select(l => l.Text)));
                        }
                        // Checked for accepted files too: an error starting with "cannot load " is
                        // taken as a sign that a loader threw and the exception was caught further
                        // up.
                        lock (log)
                            foreach (var l in log.Where(l => l.Kind >= LogKind.Error && l.Text.StartsWith("cannot load ", StringComparison.Ordinal)))
                                lock (failures) failures.Add(current + ": a loader threw: " + l.Text);
                    }
                    catch (Exception e)
                    {
                        lock (failures) failures.Add(current + ": " + e.GetType().Name + ": " + e.Message);
                    }
                    finally
                    {
                        // Runs after failures as well. Content files refer to one another, so a
                        // damaged file left behind would spoil later cases that have nothing to do
                        // with it.
                        File.WriteAllBytes(path, original);
                        SceneManager.UnloadAll();
                        SceneManager.CreateScene("Fuzz");
                    }
                }
            }
            finally
            {
                Log.ConsoleLevel = oldLevel;
                SceneManager.UnloadAll();
                lock (failures) current = "";
            }
        }) { IsBackground = true, Name = "content fuzz" };
        worker.Start();
        try
        {
            // Passed as a lambda so that the case text is read when the hang is reported; the
            // string itself would still be the empty one from the start.
            WatchForHang(worker, failures, () => current, started, TimeSpan.FromSeconds(15));
        }
        finally
        {
            // After a hang the worker is still using the folder and Resources.Root, so both are
            // left alone. A folder that cannot be deleted does not fail the test.
            if (!worker.IsAlive)
            {
                Resources.Root = shipped;
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }
        // Refused means not accepted here, so cases that threw are counted in it. The worker has
        // ended by now, so its counter can be read without a lock.
        output.WriteLine(cases + " cases from seed " + seed + ": " + accepted + " accepted, " + (cases - accepted) + " refused");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
