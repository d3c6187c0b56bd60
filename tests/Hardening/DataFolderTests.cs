/*
 * Tests how the game copes with a data folder that holds the wrong kind of entry or cannot be
 * written. One test starts the real executable over links, FIFOs and a directory, waits until its
 * start is done, stops it with SIGTERM and then examines the folder. The others run in the test
 * process and check the preferences store and the exit codes of Host.Run.
 * UnwritableFolderFactAttribute decides beforehand whether the unwritable case can be set up at
 * all, because root ignores permission bits and needs a read-only mount instead.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Hardening;

/// <summary>Runs where a folder can be made unwritable: a read-only tmpfs (root), or a folder without write
/// permission (anyone else).</summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    [DllImport("libc")]
    static extern uint geteuid();

    /// <summary>
    /// The Linux check comes first so that libc is not called on other systems; an effective user
    /// id of 0 is root.
    /// </summary>
    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>
    /// Sets Skip with a reason when the case cannot be tried. Users other than root need no mount,
    /// so for them a tmpfs problem does not matter.
    /// </summary>
    public UnwritableFolderFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "not Linux";
        else if (IsRoot && Tmpfs.Problem != null) Skip = "root, and cannot mount a read-only tmpfs (" + Tmpfs.Problem + "); the unwritable data folder is not tried";
    }
}

/// <summary>What may stand in the data folder in place of the game's files: links, FIFOs, directories, a folder
/// that cannot be written.</summary>
public class DataFolderTests : EngineTest
{
    readonly List<(LogKind kind, string text)> log = new();

    public DataFolderTests() => Log.MessageReceived += OnLog;
    /// <summary>
    /// Locked because log messages may arrive from threads other than the test's own.
    /// </summary>
    void OnLog(string text, string stack, LogKind kind) { lock (log) log.Add((kind, text)); }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }

    string Data => Path.Combine(Dir, "data");

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Shares the file for reading and writing, since the running game may still hold it open for
    /// writing.
    /// </summary>
    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void TheRealGameSetsAsideLinksFifosAndADirectoryAndStillStopsOnSigterm()
    {
        // Elsewhere the test passes without checking anything, since it depends on Linux calls and
        // signals.
        if (!OperatingSystem.IsLinux()) return;
        var outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(outside);
        // Links to files outside the folder (and one to a file that does not exist yet), FIFOs for the files the
        // game only reads, a directory for the preferences.
        foreach (var name in new[] { "slashline.log", "analytics.jsonl", "slashline.lock" })
        {
            // The known content shows later whether something was written through the link.
            File.WriteAllText(Path.Combine(outside, name), "outside\n");
            File.CreateSymbolicLink(Path.Combine(Data, name), Path.Combine(outside, name));
        }
        // This target does not exist, so writing through the link would create it; its absence at
        // the end is the proof.
        File.CreateSymbolicLink(Path.Combine(Data, "tovik_firebase_manager_cache.json"), Path.Combine(outside, "cache.json"));
        // Opening a FIFO for reading blocks until a writer comes, so a game that simply opened one
        // would hang during its start. C# has no octal literals, hence the conversion of "644".
        foreach (var name in new[] { "house_ads.json", "ad_keys.json", "remote-config.json" })
            Assert.Equal(0, mkfifo(Path.Combine(Data, name), Convert.ToUInt32("644", 8)));
        Directory.CreateDirectory(Path.Combine(Data, Preferences.FileName));

        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Slashline")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--no-audio", "--data-dir", Data }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = new Process { StartInfo = psi };
        var console = new List<string>();
        // Both streams are read as they arrive, since a full pipe would block the game. The
        // handlers run on other threads, so the list is locked; null marks the end of a stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (console) console.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (console) console.Add(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            var logFile = Path.Combine(Data, "slashline.log");
            var analytics = Path.Combine(Data, "analytics.jsonl");
            // Analytics has started and the remote config was looked for: past every file of the start.
            for (var i = 0; i < 1200 && !(File.Exists(analytics) && ReadShared(analytics).Contains("\"app_open\"") && ReadShared(logFile).Contains("remote-config.json")); i++)
                Thread.Sleep(50);
            // The wait above gives up after 1200 rounds of 50 ms, about a minute, without failing;
            // a game that never got that far is reported here. The existence of the file proves
            // nothing, as the link already leads to one, so the content is what counts.
            Assert.Contains("\"app_open\"", ReadShared(analytics));
            // Signal 15 is SIGTERM, the polite request to stop; the game must answer it with exit
            // code 0.
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(60000), "the game did not stop on SIGTERM");
            // The call with a timeout can return before the last output has been delivered; this
            // one also waits for both streams to end, so the console text is complete.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);

            foreach (var name in new[] { "slashline.log", "analytics.jsonl", "slashline.lock" })
                Assert.Equal("outside\n", File.ReadAllText(Path.Combine(outside, name)));
            Assert.False(File.Exists(Path.Combine(outside, "cache.json")), "the cache was written through a link");
            // Log file and console are searched together, so a notice counts wherever it was
            // written, including one about the log file itself.
            var text = ReadShared(logFile) + string.Join("\n", console);
            foreach (var (name, why) in new[]
            {
                ("slashline.log", "is a symbolic link"), ("analytics.jsonl", "is a symbolic link"), ("slashline.lock", "is a symbolic link"),
                ("tovik_firebase_manager_cache.json", "is a symbolic link"), ("house_ads.json", "is not a regular file"),
                ("ad_keys.json", "is not a regular file"), ("remote-config.json", "is not a regular file"), (Preferences.FileName, "is a directory"),
            })
            {
                Assert.Contains(name + " " + why + ", set aside as ", text);
                // Exactly one entry must have been set aside for each name. This lookup covers
                // files, links, FIFOs and directories alike.
                Assert.Single(Directory.GetFileSystemEntries(Data, name + ".broken-*"));
            }
            // The game's own files are plain files again, and the save reached the new preferences file.
            foreach (var name in new[] { "slashline.log", "analytics.jsonl", "slashline.lock", Preferences.FileName })
                Assert.Null(DataFile.Refusal(Path.Combine(Data, name)));
            Assert.Contains("Tovik.HyperCasual.SystemService.SaveData", File.ReadAllText(Path.Combine(Data, Preferences.FileName)));
        }
        finally
        {
            // When a check fails before the game has stopped, it is killed with its child
            // processes so that it does not outlive the test.
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void APreferencesPathThatIsADirectoryIsSetAsideAndSavesWorkAgain()
    {
        Directory.CreateDirectory(Preferences.FilePath);
        File.WriteAllText(Path.Combine(Preferences.FilePath, "inside"), "x");
        // With a directory in place of the file there is no stored value, so the given default of
        // 3 comes back and nothing is thrown.
        Assert.Equal(3, Preferences.GetInt("levelIndex", 3));
        Preferences.SetInt("levelIndex", 4);
        Preferences.Save();
        // Reloading before the next read makes the 4 come from the saved file, which shows that
        // saving works again.
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("levelIndex"));
        Assert.Contains(log, l => l.kind == LogKind.Warning && l.text.StartsWith("preferences file is a directory, set aside as", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.kind >= LogKind.Error);
        var aside = Assert.Single(Directory.GetDirectories(Data, Preferences.FileName + ".broken-*"));
        Assert.True(File.Exists(Path.Combine(aside, "inside")), "what was in the directory is kept");
    }


    /// <summary>
    /// Content stays in the test's own folder and only the data folder varies, so a different exit
    /// code can be put down to that folder.
    /// </summary>
    int RunQuitting(string data)
    {
        WriteContent("Scenes/Game.json", """{ "objects": [ { "name": "Q", "components": [ { "type": "Slashline.Tests.Hardening.QuitSoon" } ] } ] }""");
        return Host.Run(new HostOptions { Headless = true, NoAudio = true, DataDir = data, ContentDir = Path.Combine(Dir, "content") }, null);
    }

    [UnwritableFolderFact]
    public void ADataFolderThatCannotBeWrittenSaysWhyAndEndsWithCode64()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Counts the ways that could really be tried, so that the test cannot pass without having
        // checked one.
        var cases = 0;
        var readOnly = Path.Combine(Dir, "read-only");
        Directory.CreateDirectory(readOnly);
        if (Tmpfs.Problem == null && Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", readOnly) == 0)
        {
            // The mount is removed even after a failed check, so that it does not stay behind in
            // the test folder.
            try
            {
                var err = RunHardeningTests.CaptureStderr(() => RunQuitting(readOnly), out var code);
                Assert.Equal(64, code);
                Assert.Contains("Slashline: the data folder '" + readOnly + "' is read-only", err);
                // That text belongs to a folder in use by another run, which has its own exit
                // code; the two causes must not be confused.
                Assert.DoesNotContain("already runs", err);
                cases++;
            }
            finally { Tmpfs.Unmount(readOnly); }
        }
        // Permissions bind everyone but root.
        if (!UnwritableFolderFactAttribute.IsRoot)
        {
            var locked = Path.Combine(Dir, "no-permission");
            Directory.CreateDirectory(locked);
            // Read and execute without write: the folder can be entered and listed, but nothing
            // can be created in it. Write permission is given back afterwards so that the folder
            // can be cleaned up.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                var err = RunHardeningTests.CaptureStderr(() => RunQuitting(locked), out var code);
                Assert.Equal(64, code);
                Assert.Contains("Slashline: no permission to write in the data folder '" + locked + "'", err);
                cases++;
            }
            finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        }
        Assert.True(cases > 0, "neither a read-only mount nor a folder without permission could be made here");
        // A folder in use is still told apart from one that cannot be written.
        using var held = DataFolderLock.TryAcquire(Data);
        Assert.NotNull(held);
        // The lock held by this test stands for another running game, so the same run must now end
        // with code 3, not 64.
        Assert.Contains("already runs", RunHardeningTests.CaptureStderr(() => RunQuitting(Data), out var heldCode));
        Assert.Equal(3, heldCode);
    }

    /// <summary>
    /// Passes the arguments one by one, so no shell quoting is needed, and returns the exit code. A
    /// tool that is not installed makes Process.Start throw and gives no code.
    /// </summary>
    static int Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
