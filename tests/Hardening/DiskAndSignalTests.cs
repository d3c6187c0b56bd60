/*
 * Checks what the game does when its disk fills up and when a signal ends it. The full-disk test
 * mounts a tiny tmpfs, points the data folder at it, fills it and then logs and saves; its
 * attribute runs a trial mount first and skips the test when that fails. The signal test starts
 * the built program as a child process, waits for its log to show that startup is far enough,
 * sends the signal and then inspects the exit code, log, preferences and console output. Both
 * depend on order: the log file must be closed before the unmount, and the signal must not be sent
 * before the handlers exist.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Hardening;

/// <summary>A small tmpfs of its own; skipped where the test cannot mount one (it needs root).</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip has to be set while the attribute is being constructed, because xUnit reads it from the
    /// attribute to decide whether the test runs. A null Problem leaves Skip unset.
    /// </summary>
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Problem != null) Skip = "cannot mount a small tmpfs to fill (" + Tmpfs.Problem + "); the full-disk case is not run";
    }
}

public static class Tmpfs
{
    /// <summary>
    /// Holds null when mounting works, otherwise the reason it does not. Lazy runs the trial mount
    /// once and keeps the answer for later readers.
    /// </summary>
    static readonly Lazy<string?> problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        var dir = Path.Combine(Path.GetTempPath(), "slashline-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var why = Mount(dir, 64);
            // A successful trial is unmounted at once, since the folder cannot be deleted while
            // something is mounted on it.
            if (why == null) Unmount(dir);
            return why;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    });

    public static string? Problem => problem.Value;

    /// <summary>
    /// Turns a command's outcome into null for exit code 0 or a readable reason otherwise. A tool
    /// that is not installed makes Process.Start throw Win32Exception, which becomes a reason too,
    /// so callers see a skip message instead of an exception.
    /// </summary>
    static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : tool + " failed: " + err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return tool + ": " + e.Message; }
    }

    public static string? Mount(string dir, int kilobytes) => Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", dir);
    public static void Unmount(string dir) => Run("umount", dir);
}

public class FullDiskTests : EngineTest
{
    [TmpfsFact]
    public void AFullDiskStopsTheLogFileWithOneMessageAndKeepsThePreviousPreferences()
    {
        var disk = Path.Combine(Dir, "disk");
        Directory.CreateDirectory(disk);
        // Null means success here. The 128 KiB have to hold the small preferences file but not the
        // 64 KiB save attempted once the filler has used up the rest.
        Assert.Null(Tmpfs.Mount(disk, 128));
        var errors = new List<string>();
        // Relies on the order of LogKind: Error and the kinds above it are collected.
        void OnLog(string text, string stack, LogKind kind) { if (kind >= LogKind.Error) errors.Add(text); }
        var oldErr = Console.Error;
        var console = new StringWriter();
        try
        {
            Application.PersistentDataPath = disk;
            Preferences.Reload();
            Preferences.SetInt("levelIndex", 3);
            Preferences.Save();
            // The bytes of a good save made while there was still room; the failed save further
            // down must leave exactly these.
            var saved = File.ReadAllBytes(Preferences.FilePath);
            Log.OpenFile(Path.Combine(disk, "slashline.log"));

            // Fill what is left.
            try
            {
                // The endless loop is ended by the IOException of the full disk, which the catch
                // takes as the expected result.
                using var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Create);
                var block = new byte[4096];
                while (true) filler.Write(block);
            }
            catch (IOException) { }

            // Redirected after the disk is full, so the captured text covers the 200 lines and the
            // error that follow.
            Console.SetError(console);
            Log.MessageReceived += OnLog;
            for (var i = 0; i < 200; i++) Log.Message("line " + i + " " + new string('x', 200));
            Log.Error("an error the file cannot take");

            Preferences.SetString("saveData", new string('y', 64 * 1024));
            Preferences.Save();
            Assert.Equal(saved, File.ReadAllBytes(Preferences.FilePath));
            // A leftover temporary file would show that the failed save did not clean up after
            // itself.
            Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Console.SetError(oldErr);
            // The log file lives on the tmpfs, and umount refuses a file system with open files.
            // The data path also moves back to the test's own folder before the mount goes away.
            Log.CloseFile();
            Application.PersistentDataPath = Path.Combine(Dir, "data");
            Preferences.Reload();
            Tmpfs.Unmount(disk);
        }
        // Some 200 failed writes must give one console line, not one for each write.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("log file") && l.Contains("stopped"));
        Assert.Contains(errors, e => e.StartsWith("cannot save preferences (the previous file is kept)", StringComparison.Ordinal));
    }
}

/// <summary>The real program in a process of its own: signals, and what reaches its console.</summary>
public class ProcessTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slashline-proc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Whether this process was started with the signal ignored (a shell's <c>trap '' INT</c>, a background
    /// job): children inherit that, and a program started so rightly never sees the signal.</summary>
    static bool Ignored(int signal)
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1: signal 2 is tested with
        // 0x2 and signal 15 with 0x4000. The slice drops the seven characters of the label.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Tries the option on a harmless command. An env that does not know it exits with a non-zero
    /// code, and a missing env throws; both count as false.
    /// </summary>
    static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    readonly Xunit.Abstractions.ITestOutputHelper output;

    public ProcessTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void ASignalShutsDownCleanlyWithExit0AndAFlushedSave(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Game.json"), """{ "objects": [ { "name": "Idle" } ] }""");
        var data = Path.Combine(dir, "data");
        var program = Path.Combine(AppContext.BaseDirectory, "Slashline");
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (Ignored(signal))
        {
            // The game is started as from an ordinary shell: with the signal's default handling back.
            if (!EnvResetsSignals.Value)
            {
                output.WriteLine("signal " + signal + " is ignored in this test run and env cannot restore it; the case is not run");
                return;
            }
            // env replaces itself with the program instead of starting a child, so p.Id is still
            // the game's process id when the signal is sent.
            psi = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--default-signal=" + signal);
            psi.ArgumentList.Add(program);
        }
        // Added last so that, behind env, these come after the program's path and go to the game
        // rather than to env.
        foreach (var a in new[] { "--headless", "--content", content, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var stderr = new List<string>();
        var stdout = new List<string>();
        using var p = new Process { StartInfo = psi };
        // The handlers run on other threads, hence the locks here and around the later reads. A
        // null Data marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Add(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // The wait below looks up to 1200 times, 50 ms apart, so it gives up after about a minute
        // and leaves the failure to the assertion.
        var log = Path.Combine(data, "slashline.log");
        // The audio line comes after the signal handlers are in place.
        for (var i = 0; i < 1200 && !(File.Exists(log) && ReadShared(log).Contains("audio")); i++) Thread.Sleep(50);
        Assert.Contains("audio", ReadShared(log));
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(60000), "the game did not stop on the signal");
        // The overload with a timeout can return before the redirected output has been fully
        // delivered; this one also waits for that, so the two lists are complete when checked.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Slashline stopped", ReadShared(log));
        Assert.True(File.Exists(Path.Combine(data, Preferences.FileName)), "the preferences were not flushed");
        // The sound library's probing stays out of the console: at most the one warning about the device.
        lock (stderr)
        {
            Assert.DoesNotContain(stderr, l => l.Contains("ALSA"));
            Assert.True(stderr.Count <= 1, string.Join("\n", stderr));
        }
        // stdout is a list, so a whole line must equal this text, unlike the substring search in
        // the log above.
        lock (stdout) Assert.Contains("Slashline stopped", stdout);
    }

    static string ReadShared(string path)
    {
        // FileShare.ReadWrite allows reading while the game still has the log open for writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
