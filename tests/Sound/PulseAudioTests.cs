/*
 * Plays a real effect through the engine into a private PulseAudio daemon and measures what comes
 * out. PulseAudioSink starts the daemon, points the process at it through PULSE_SERVER, and
 * collects the null sink's monitor signal as 16-bit samples on a background thread. The test opens
 * the engine's audio only after the sink exists, then runs frames in real time and measures
 * stretches of the recording before, during and after playback. Sample counts serve as the time
 * marks between those stretches. The engine's device is shut down before the daemon is killed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Slashline.Engine;
using Tovik;
using Xunit.Abstractions;

namespace Slashline.Tests.Sound;

/// <summary>A fact that needs the PulseAudio daemon and its recorder on the PATH.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is being constructed, so on a machine without the tools the
    /// test is reported as skipped instead of failing.
    /// </summary>
    public PulseAudioFactAttribute()
    {
        if (PulseAudioSink.FindTool("pulseaudio") == null || PulseAudioSink.FindTool("parec") == null)
            Skip = "PulseAudio is not installed (needs the pulseaudio and pulseaudio-utils packages)";
    }
}

/// <summary>A private PulseAudio daemon with one null sink, and a recorder on the sink's monitor.
/// The daemon and the recorder are this test's own processes; both end with it.</summary>
sealed class PulseAudioSink : IDisposable
{
    public const string SinkName = "slashline_test";
    public const int Rate = 44100;
    readonly DirectoryInfo dir;
    readonly Process daemon;
    readonly string server;
    Process? recorder;
    /// <summary>
    /// Filled by the reader thread and read by the test thread, so every access locks the list
    /// itself.
    /// </summary>
    readonly List<short> recorded = new();
    Thread? reader;
    /// <summary>
    /// The process output callbacks append to this from other threads, hence the lock around each
    /// use.
    /// </summary>
    readonly System.Text.StringBuilder daemonLog = new();

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)]
    static extern int unsetenv(string name);

    /// <summary>
    /// The first match in PATH order wins, and null means the tool is absent. The list is split on
    /// colons, the Unix form.
    /// </summary>
    public static string? FindTool(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Returns only when the daemon's socket exists, and throws if that does not happen within ten
    /// seconds. The pulseaudio tool must be on the PATH, which the fact attribute checks
    /// beforehand.
    /// </summary>
    public PulseAudioSink()
    {
        dir = Directory.CreateTempSubdirectory("slashline-pulse-");
        var socket = Path.Combine(dir.FullName, "native");
        server = "unix:" + socket;
        var psi = new ProcessStartInfo(FindTool("pulseaudio")!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=20", "--system=false", "--use-pid-file=false",
            "--log-target=stderr", "--log-level=warning",
            // Containers often lack shared memory, real-time scheduling and a session bus; none is needed here.
            "--disable-shm=true", "--realtime=false", "--high-priority=false",
            // The sink first: the socket appears only once there is something to play into.
            "--load=module-null-sink sink_name=" + SinkName + " rate=" + Rate + " channels=1",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket,
        }) psi.ArgumentList.Add(a);
        // Should the test process die, the daemon still leaves by itself once idle (see --exit-idle-time).
        // Keep the daemon's state in the test's folder, away from any session daemon.
        psi.Environment["HOME"] = dir.FullName;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir.FullName, "runtime");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(dir.FullName, "state");
        // An inherited value would name some other server, while this process must be a server of
        // its own.
        psi.Environment.Remove("PULSE_SERVER");
        daemon = Process.Start(psi)!;
        // Redirected output has to be read continually, or a full pipe would block the daemon. The
        // text also goes into the failure messages.
        daemon.ErrorDataReceived += (_, e) => { lock (daemonLog) daemonLog.AppendLine(e.Data); };
        daemon.OutputDataReceived += (_, e) => { lock (daemonLog) daemonLog.AppendLine(e.Data); };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket))
        {
            if (daemon.HasExited || DateTime.UtcNow > until)
            {
                // A constructor that throws gives its caller nothing to dispose, so the cleanup
                // happens here. Recorder and reader are still null at this point, which Dispose
                // allows for.
                Dispose();
                throw new InvalidOperationException("pulseaudio did not start: " + DaemonLog);
            }
            Thread.Sleep(20);
        }
        // The engine's audio library reads the process environment, not .NET's copy of it.
        setenv("PULSE_SERVER", server, 1);
    }

    public string DaemonLog
    {
        get { lock (daemonLog) return daemonLog.ToString(); }
    }

    /// <summary>
    /// Doubles as a position in the recording: at 44100 mono samples a second, a difference of
    /// 22050 is half a second.
    /// </summary>
    public int RecordedCount
    {
        get { lock (recorded) return recorded.Count; }
    }

    public void StartRecording()
    {
        var psi = new ProcessStartInfo(FindTool("parec")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--server=" + server, "-d", SinkName + ".monitor", "--raw", "--format=s16le",
                     "--rate=" + Rate, "--channels=1", "--latency-msec=20" }) psi.ArgumentList.Add(a);
        recorder = Process.Start(psi)!;
        recorder.BeginErrorReadLine();
        var stream = recorder.StandardOutput.BaseStream;
        // The thread ends when the recorder's output does, which is how killing the recorder in
        // Dispose stops it.
        reader = new Thread(() =>
        {
            var buf = new byte[4096];
            // Holds the low byte of a sample split between two reads, or -1 for none. A read of
            // the bytes 34 12 78 56 9A (hex) stores 0x1234 and 0x5678 and keeps 9A; if the next
            // read begins with BC, the pair becomes 0xBC9A, which is -17254 as a short.
            var odd = -1;
            while (true)
            {
                int n;
                try { n = stream.Read(buf, 0, buf.Length); }
                catch (IOException) { break; }
                catch (ObjectDisposedException) { break; }
                if (n <= 0) break;
                lock (recorded)
                {
                    var i = 0;
                    if (odd >= 0) { recorded.Add((short)(odd | (buf[0] << 8))); i = 1; odd = -1; }
                    for (; i + 1 < n; i += 2) recorded.Add((short)(buf[i] | (buf[i + 1] << 8)));
                    if (i < n) odd = buf[i];
                }
            }
        }) { IsBackground = true };
        reader.Start();
    }

    /// <summary>A copy of everything recorded so far.</summary>
    public short[] Snapshot()
    {
        lock (recorded) return recorded.ToArray();
    }

    /// <summary>Peak and RMS (full scale 1) of what was recorded between two sample counts.</summary>
    public (float Peak, float Rms) Measure(int from, int to)
    {
        lock (recorded)
        {
            to = Math.Min(to, recorded.Count);
            // An empty range measures as silence and avoids a division by zero, so a caller that
            // expects silence should also check that samples arrived.
            if (to <= from) return (0, 0);
            double sum = 0;
            var peak = 0;
            for (var i = from; i < to; i++)
            {
                var v = recorded[i];
                sum += (double)v * v;
                // Widened to int first, because Math.Abs throws for the short -32768. That sample
                // gives a peak of exactly 1.
                peak = Math.Max(peak, Math.Abs((int)v));
            }
            return (peak / 32768f, (float)(Math.Sqrt(sum / (to - from)) / 32768));
        }
    }

    /// <summary>
    /// The order matters: ending the recorder closes the stream the reader waits on, so the join
    /// can finish, and the folder is deleted after the daemon that uses it has been stopped.
    /// </summary>
    public void Dispose()
    {
        unsetenv("PULSE_SERVER");
        Stop(recorder);
        reader?.Join(2000);
        Stop(daemon);
        try { dir.Delete(true); }
        catch (IOException) { }
    }

    static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            // The process may exit between this check and Kill; the catch below covers the
            // InvalidOperationException such a state can raise.
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

public class PulseAudioTests
{
    readonly ITestOutputHelper output;
    public PulseAudioTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Drives the engine with measured time, about one frame per 10 ms. The condition is tested
    /// after a frame, and running out of time is not reported, so callers assert the outcome
    /// themselves.
    /// </summary>
    static void RunRealTime(float seconds, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            var now = clock.Elapsed.TotalSeconds;
            Host.Frame((float)(now - last));
            last = now;
            if (until != null && until()) return;
        }
    }

    [PulseAudioFact]
    public void Blade_touch_is_heard_on_a_virtual_device_and_stops_with_StopAll()
    {
        // Declared outside the try, so the finally block closes the engine's audio while the
        // daemon is still alive.
        using var sink = new PulseAudioSink();
        try
        {
            Host.StartHeadless();
            // A daemon that has just bound its socket may still refuse the first client; try again briefly.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                Audio.Initialize(true);
                if (Audio.IsDeviceOpen) break;
                Thread.Sleep(200);
            }
            Assert.True(Audio.IsDeviceOpen, "the engine did not open the virtual device\n" + sink.DaemonLog);
            Assert.Equal("PulseAudio", Audio.Backend);

            sink.StartRecording();
            var wait = Stopwatch.StartNew();
            while (sink.RecordedCount == 0 && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
            Assert.True(sink.RecordedCount > 0, "the recorder delivered nothing\n" + sink.DaemonLog);

            var before = sink.RecordedCount;
            RunRealTime(0.2f);
            var quiet = sink.Measure(before, sink.RecordedCount);
            // The limit of 0.001 is about 33 steps of a 16-bit sample.
            Assert.True(quiet.Peak < 0.001f, "the sink is not silent before playing: peak " + quiet.Peak);

            var manager = new SceneObject("SoundManager").AddComponent<SoundManager>();
            // Looping keeps the effect sounding through the whole measurement, whatever the clip's
            // length.
            manager.PlaySe("手持ち花火2", -6f, loop: true, stopSame: true, pitch: 1f, delay: 0f);
            RunRealTime(3f, () => manager.SePlaying("手持ち花火2") && manager.seChannels[0].Playing);
            Assert.True(manager.seChannels[0].Playing, "the clip never started");

            // Gives the first sound time to pass through the device and recorder buffers before
            // the mark is taken.
            RunRealTime(0.15f);
            var from = sink.RecordedCount;
            RunRealTime(0.6f);
            var heard = sink.Measure(from, sink.RecordedCount);
            output.WriteLine($"playing: peak {heard.Peak:0.0000}, rms {heard.Rms:0.0000}");
            Assert.True(heard.Rms > 0.005f && heard.Peak > 0.05f, $"too quiet: peak {heard.Peak}, rms {heard.Rms}");
            // A clipped 16-bit signal reaches 32767 / 32768, about 0.99997, and would fail here.
            Assert.True(heard.Peak < 0.999f, "the output clipped: peak " + heard.Peak);

            manager.StopAll(true);
            // Audio already buffered at the stop still reaches the recorder, so it is left out of
            // the measured stretch.
            RunRealTime(0.3f);
            Assert.False(manager.seChannels[0].Busy);
            from = sink.RecordedCount;
            RunRealTime(0.5f);
            var after = sink.Measure(from, sink.RecordedCount);
            output.WriteLine($"after StopAll: peak {after.Peak:0.0000}, rms {after.Rms:0.0000}");
            // Half a second should bring about 22050 samples and at least 13230 are required. A
            // stalled recorder would otherwise pass as silence.
            Assert.True(sink.RecordedCount - from > Rate(0.3f), "the recorder stalled");
            Assert.True(after.Peak < 0.001f, $"still sounding after StopAll: peak {after.Peak}, rms {after.Rms}");
        }
        finally
        {
            SceneManager.UnloadAll();
            Audio.Shutdown();
            Audio.Initialize(false);
        }
    }

    static int Rate(float seconds) => (int)(seconds * PulseAudioSink.Rate);
}
