/*
 * Runs the host in-process to check its exit codes, locking, logging and handling of bad
 * preferences files. Full runs go through a helper that writes a scene whose single component asks
 * to quit after a few frames, so that Host.Run returns by itself. Log messages are gathered in a
 * list by a handler attached in the constructor and detached on disposal. Tests that replace
 * static state, such as the console writers, the debug switch or the exception clock, rely on it
 * being restored afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Hardening;

public class QuitSoon : Component
{
    /// <summary>
    /// Counted down before the test, so 3 means that the third Update asks to quit.
    /// </summary>
    public int frames = 3;
    protected internal override void Update()
    {
        if (--frames <= 0) Application.Quit();
    }
}

/// <summary>
/// Fails in each fixed step, to provoke the host's handling of repeated hook exceptions.
/// </summary>
public class Thrower : Component
{
    protected internal override void FixedUpdate() => throw new InvalidOperationException("bad step");
}

public class RunHardeningTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty every time.
    /// </summary>
    readonly List<(LogKind kind, string text)> log = new();

    public RunHardeningTests() => Log.MessageReceived += OnLog;
    void OnLog(string text, string stack, LogKind kind) => log.Add((kind, text));

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        // Puts back a real clock in seconds (ticks divided by ticks per second) after a test has
        // installed its own. Without this, later tests would see time stand still.
        Host.HookExceptions.Clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        base.Dispose();
    }

    string Data => Path.Combine(Dir, "data");

    /// <summary>
    /// The scene names QuitSoon by its full type name, so renaming the class or its namespace must
    /// be matched here. ContentDir is overwritten even in options passed by the caller.
    /// </summary>
    int RunQuitting(HostOptions? options = null)
    {
        WriteContent("Scenes/Game.json", """{ "objects": [ { "name": "Q", "components": [ { "type": "Slashline.Tests.Hardening.QuitSoon" } ] } ] }""");
        options ??= new HostOptions { Headless = true, NoAudio = true, DataDir = Data };
        options.ContentDir = Path.Combine(Dir, "content");
        return Host.Run(options, null);
    }

    /// <summary>
    /// Returns the error text and hands the exit code out separately. The console is restored even
    /// when the run throws.
    /// </summary>
    internal static string CaptureStderr(Func<int> run, out int code)
    {
        var old = Console.Error;
        var w = new StringWriter();
        Console.SetError(w);
        try { code = run(); }
        finally { Console.SetError(old); }
        return w.ToString();
    }

    [Fact]
    public void FoldersThatCannotBeUsedEndWithCode64()
    {
        // A regular file used as the parent folder, so that the data folder below it cannot be
        // created.
        var file = Path.Combine(Dir, "plain-file");
        File.WriteAllText(file, "x");
        var err = CaptureStderr(() => RunQuitting(new HostOptions { Headless = true, NoAudio = true, DataDir = Path.Combine(file, "data") }), out var code);
        Assert.Equal(64, code);
        Assert.Contains("cannot use the data folder", err);

        err = CaptureStderr(() => RunQuitting(new HostOptions { Headless = true, NoAudio = true, DataDir = "" }), out code);
        Assert.Equal(64, code);

        // Calls the host directly, because RunQuitting would replace the missing content folder
        // with a valid one.
        err = CaptureStderr(() => Host.Run(new HostOptions { Headless = true, NoAudio = true, DataDir = Data, ContentDir = Path.Combine(Dir, "nowhere") }, null), out code);
        Assert.Equal(64, code);
        Assert.Contains("content folder", err);
    }

    [Fact]
    public void ASecondInstanceOnTheDataFolderEndsWithCode3AndLeavesTheLogAlone()
    {
        File.WriteAllText(Path.Combine(Data, "slashline.log"), "first instance's log\n");
        using (var held = DataFolderLock.TryAcquire(Data))
        {
            Assert.NotNull(held);
            var err = CaptureStderr(() => RunQuitting(), out var code);
            Assert.Equal(3, code);
            Assert.Contains("the game already runs with this data folder", err);
            // The unchanged text shows that the refused run stopped before it opened the log for
            // itself.
            Assert.Equal("first instance's log\n", File.ReadAllText(Path.Combine(Data, "slashline.log")));
        }
        // Released: the next run gets it, and clears what a killed run left behind.
        File.WriteAllText(Path.Combine(Data, "preferences.json.tmp"), "");
        Assert.Equal(0, RunQuitting());
        Assert.False(File.Exists(Path.Combine(Data, "preferences.json.tmp")));
        // Getting the lock here shows that the finished run gave it back.
        Assert.NotNull(DataFolderLock.TryAcquire(Data));
    }

    [Fact]
    public void AHeadlessScreenshotRequestSaysItNeedsAWindow()
    {
        Assert.Equal(0, RunQuitting(new HostOptions { Headless = true, NoAudio = true, DataDir = Data, ScreenshotPath = Path.Combine(Dir, "s.png") }));
        Assert.Contains(log, l => l.kind == LogKind.Warning && l.text.Contains("--screenshot needs a window"));
        Assert.False(File.Exists(Path.Combine(Dir, "s.png")));
    }

    [Fact]
    public void AHookThatThrowsEveryStepIsLoggedOnceThenCountedEachSecond()
    {
        // The lambda captures this variable, so assigning to it moves the host's time forward
        // without any waiting.
        var now = 0.0;
        Host.HookExceptions.Clock = () => now;
        new SceneObject("Bad").AddComponent<Thrower>();
        Host.RunFrames(60);
        // Time stands at 0 for all 60 frames, so the repeats are counted but not logged.
        Assert.Single(log, l => l.kind == LogKind.Exception);
        now = 1.5;
        Host.RunFrames(5);
        // Just 0.1 s after the summary, so these 60 frames must not add a third line.
        now = 1.6;
        Host.RunFrames(60);
        var lines = log.Where(l => l.kind == LogKind.Exception).Select(l => l.text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("InvalidOperationException: bad step", lines[0]);
        // The count is left open, but the 1.5 s is fixed: the summary has to come from the frames
        // run at that time.
        Assert.Matches(@"^InvalidOperationException: bad step \(\d+ more times in 1\.5 s\)$", lines[1]);
    }

    [Fact]
    public void DebugLinesStayOffTheConsoleAndOutOfTheFileUnlessAskedFor()
    {
        var file = Path.Combine(Dir, "debug.log");
        Log.OpenFile(file);
        var was = Log.DebugEnabled;
        var old = Console.Out;
        var console = new StringWriter();
        Console.SetOut(console);
        try
        {
            Log.DebugEnabled = false;
            Log.Debug("quiet");
            Log.DebugEnabled = true;
            Log.Debug("detail");
        }
        finally
        {
            Console.SetOut(old);
            Log.DebugEnabled = was;
            Log.CloseFile();
        }
        // Even the enabled debug line does not reach MessageReceived subscribers.
        Assert.Empty(log);
        Assert.Equal("", console.ToString());
        var text = File.ReadAllText(file);
        Assert.DoesNotContain("quiet", text);
        Assert.Contains("[debug] detail", text);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void APreferencesFileThatIsHugeOrNoFileAtAllIsSetAside()
    {
        // SetLength makes the file one byte too large without writing its contents.
        using (var fs = new FileStream(Preferences.FilePath, FileMode.Create)) fs.SetLength(Preferences.MaxFileBytes + 1);
        Assert.Equal(5, Preferences.GetInt("levelIndex", 5));
        Assert.Contains(log, l => l.kind == LogKind.Warning && l.text.StartsWith("preferences file is larger than 16 MiB, set aside as", StringComparison.Ordinal));

        if (!OperatingSystem.IsLinux()) return;
        Preferences.Reload();
        // mkfifo fails if the path already exists.
        File.Delete(Preferences.FilePath);
        // C# has no octal literals, so the mode is parsed in base 8: 644 gives 420, read and write
        // for the owner and read for others.
        Assert.Equal(0, mkfifo(Preferences.FilePath, Convert.ToUInt32("644", 8)));
        // Opening a FIFO for reading would wait for a writer forever.
        var value = 0;
        // Read on a separate thread so that a hang becomes a failure after 20 seconds; as a
        // background thread it does not keep the test process alive.
        var reader = new Thread(() => value = Preferences.GetInt("levelIndex", 6)) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "reading the preferences hung on a FIFO");
        Assert.Equal(6, value);
        Assert.Contains(log, l => l.kind == LogKind.Warning && l.text.StartsWith("preferences file is not a regular file", StringComparison.Ordinal));
        // After the refusal the same path must work again: a save followed by a reload has to give
        // the new value.
        Preferences.SetInt("levelIndex", 7);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(7, Preferences.GetInt("levelIndex"));
    }
}
