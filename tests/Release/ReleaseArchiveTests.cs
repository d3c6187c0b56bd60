/*
 * Builds the release archive, unpacks it and plays the unpacked executable headless, checking its
 * exit code, console and log file. The fixture's constructor does the slow build once, and both
 * tests then share its temporary folder, each with a data folder of its own inside it so that
 * their logs stay apart. Run starts the script, tar and the player alike and joins standard output
 * and error into one text. Disposing the fixture deletes the folder with all of this in it.
 */
using System.Diagnostics;

namespace Slashline.Tests.Release;

/// <summary>Builds the linux-x64 player archive with the release script once for the class, and unpacks it into an
/// empty folder: what a player downloads.</summary>
public sealed class ReleaseArchive : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "slashline-release-" + Guid.NewGuid().ToString("N"));
    public string Archive { get; }
    public string Executable { get; }
    public string BuildOutput { get; }

    public ReleaseArchive()
    {
        var repo = RepoRoot();
        Directory.CreateDirectory(Dir);
        var dist = Path.Combine(Dir, "dist");
        // The script is named by its full path and runs from the temporary folder.
        var (code, output) = Run("bash", Dir, Path.Combine(repo, "tools", "release.sh"), "--out", dist, "linux-x64");
        BuildOutput = output;
        // A script that fails early may leave no dist folder. The empty array then leads to the
        // exception below, which carries the script's output, instead of a bare missing-folder
        // error.
        var archives = Directory.Exists(dist) ? Directory.GetFiles(dist, "slashline-*-linux-x64.tar.gz") : [];
        if (code != 0 || archives.Length != 1) throw new InvalidOperationException("the release script failed (" + code + "):\n" + output);
        Archive = archives[0];
        var unpacked = Path.Combine(Dir, "player");
        Directory.CreateDirectory(unpacked);
        var (tarCode, tarOutput) = Run("tar", unpacked, "-xzf", Archive);
        if (tarCode != 0) throw new InvalidOperationException("tar: " + tarOutput);
        // Single also checks the layout: the archive must hold exactly one top folder, with the
        // executable directly inside it.
        Executable = Path.Combine(Directory.GetDirectories(unpacked).Single(), "Slashline");
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder until the solution file turns up; the parent of
        // the drive's root is null, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slashline.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a program with the test run's build variables removed, so that a nested build is a clean one.</summary>
    public static (int code, string output) Run(string program, string workingDir, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        // ArgumentList takes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The keys are copied first because the loop removes entries from the same environment.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)) psi.Environment.Remove(key);
        psi.Environment.Remove("DISPLAY");
        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        // The handlers run on other threads, one stream beside the other, hence the lock. A null
        // Data marks the end of a stream and is no line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.Start();
        // Both streams are drained while the program runs; a full pipe that nobody reads would
        // block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // After ten minutes the whole process tree is killed, since a shell script's children
        // could outlive the shell.
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException(program + " did not end"); }
        // The timed wait can return before the last lines have been handed over; the wait without
        // a limit also waits for both streams to end.
        p.WaitForExit();
        lock (lines) return (p.ExitCode, string.Join("\n", lines));
    }

    public void Dispose()
    {
        // A folder that can't be deleted for these reasons doesn't fail tests that have already
        // run.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ReleaseArchiveTests(ReleaseArchive release) : IClassFixture<ReleaseArchive>
{
    [Fact]
    public void TheUnpackedArchivePlays600FramesHeadlessWithAQuietConsole()
    {
        Assert.Matches(@"slashline-\d+\.\d+\.\d+-linux-x64\.tar\.gz$", release.Archive);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(release.Executable)!, "content", "Scenes", "Game.json")), "no content folder beside the executable");
        // Started from a folder of its own, as a player would: nothing of the repository is near.
        var cwd = Path.Combine(release.Dir, "cwd");
        Directory.CreateDirectory(cwd);
        var data = Path.Combine(release.Dir, "data");
        var (code, console) = ReleaseArchive.Run(release.Executable, cwd, "--headless", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, "exit " + code + ":\n" + console);
        var log = File.ReadAllText(Path.Combine(data, "slashline.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[exception]", log);
        Assert.Contains("Slashline stopped", log);

        // The first start's console: the start (with the data folder), at most a warning or two, the stop.
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Blank lines are already dropped, so six counts lines with text only.
        Assert.True(lines.Length <= 6, console);
        Assert.Contains(lines, l => l.Contains("starting (headless)") && l.Contains(data));
        // Searched in an array, the text must equal a whole line, whereas the same check on the
        // log above looks for a part of the text.
        Assert.Contains("Slashline stopped", lines);
        // The diagnostics are in the file as written, not on the console.
        Assert.Contains("SetReso:", log);
        Assert.Contains("[warning] Could not find file", log);
        Assert.DoesNotContain("SetReso:", console);
        Assert.DoesNotContain("Could not find file", console);
    }

    [Fact]
    public void VerboseShowsTheDiagnosticsOnTheConsoleToo()
    {
        // A fresh data folder makes this a first start too, independent of which test runs first.
        var data = Path.Combine(release.Dir, "verbose-data");
        var (code, console) = ReleaseArchive.Run(release.Executable, release.Dir, "--headless", "--frames", "30", "--verbose", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("SetReso:", console);
        Assert.Contains("Could not find file", console);
    }
}
