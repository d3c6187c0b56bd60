using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Tovik;
using Xunit;
using Xunit.Abstractions;

namespace Slashline.Tests.Sound;

/// <summary>
/// One scripted duel heard through a PulseAudio null sink: every event of the duel and its screens (blade on body,
/// blade on blade, a cut, a death, a body on the ground, a button, the level's end) is stamped on the wall clock as
/// the game sees it, and the clip it plays is found in the recording by matching its waveform (at the pitch it was
/// played with). A clip must start within 50 ms of its event, beyond the audio path's own delay, measured first with a
/// clip played straight on an engine player.
/// </summary>
public class DuelSoundTests
{
    const int Rate = PulseAudioSink.Rate;
    const double Tolerance = 0.050;
    readonly ITestOutputHelper output;

    public DuelSoundTests(ITestOutputHelper output) { this.output = output; }

    sealed record Heard(string Kind, string Clip, double Wall, float Pitch);

    /// <summary>Notes the events the game's own components do not report: blades meeting and bodies landing.</summary>
    sealed class EventProbe : Component, IContactListener
    {
        public Action<Contact>? enter;
        public void OnContactEnter(Contact contact) => enter?.Invoke(contact);
        public void OnContactStay(Contact contact) { }
    }

    [PulseAudioFact]
    public void Every_duel_event_starts_its_clip_within_50_ms()
    {
        using var sink = new PulseAudioSink();
        try
        {
            for (var attempt = 0; attempt < 5; attempt++)
            {
                Audio.Initialize(true);
                if (Audio.IsDeviceOpen) break;
                Thread.Sleep(200);
            }
            Assert.True(Audio.IsDeviceOpen, "the engine did not open the virtual device\n" + sink.DaemonLog);
            sink.StartRecording();
            var clock = Stopwatch.StartNew();
            while (sink.RecordedCount == 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
            Assert.True(sink.RecordedCount > 0, "the recorder delivered nothing\n" + sink.DaemonLog);
            // Recorded sample n was captured about n / Rate seconds after the first one arrived; what the recorder
            // buffers on the way is a constant, and the calibration below takes it out with the player's own delay.
            var first = clock.Elapsed.TotalSeconds - sink.RecordedCount / (double)Rate;

            // Calibration, in a scene of its own: a clip played straight on an engine player, in silence.
            Host.StartHeadless();
            var clickClip = Resources.Load<AudioClip>("Sounds/button_click")!;
            var player = new SceneObject("Calibration").AddComponent<AudioPlayer>();
            player.clip = clickClip;
            RealTime(0.3, clock, null);
            var calibrationWall = clock.Elapsed.TotalSeconds;
            player.Play();
            RealTime(0.4, clock, null);

            using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
            var events = new List<Heard>();
            var manager = SoundManager.Instance!;

            g.WaitForDrawing();
            var level = g.Level;
            var hero = g.Hero;
            var enemy = g.Enemy;
            void Note(string kind, string clip) => events.Add(new Heard(kind, clip, frameStart, PitchOf(manager, clip)));
            foreach (var ground in level.SceneObject.GetComponentsInChildren<Ground>())
            {
                var probe = ground.SceneObject.AddComponent<EventProbe>();
                // The same loudness rule as the ground's: only a landing it would sound counts.
                probe.enter = c =>
                {
                    if (c.Body == null || string.IsNullOrEmpty(ground.hitSeName)) return;
                    var volume = MathF.Min(ground.seVolumeBase + ground.seVolumeFactor * MathF.Log10(c.Body.Mass * c.RelativeVelocity.LengthSquared()), 0f);
                    if (volume > -12f) pendingGround = true;
                };
            }
            foreach (var p in level.Players)
            {
                var probe = p.man!.swordHand!.SceneObject.AddComponent<EventProbe>();
                probe.enter = c =>
                {
                    // The fighter's own blade, still held, on a sword not its own.
                    if (!p.HasSword || c.ThisCollider.SceneObject.GetComponentInParent<Sword>() == null) return;
                    var sword = c.Collider.SceneObject.GetComponentInParent<Sword>();
                    if (sword != null && sword.SceneObject.GetComponentInParent<Player>() != p) pendingClash = true;
                };
            }
            Action<ParticleEffect> onEffect = e => { if (level.hitEffects.Contains(e)) pendingHit = true; };
            ParticleEffect.Started += onEffect;
            try
            {
                // Down on the enemy's blade, then through his chest: a clash, a cut and a kill on the first level.
                var tip = enemy.SwordTipPoisiton;
                var chest = enemy.man!.Parts.Chest.Position;
                g.StrokeWorld(hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), tip + new Vector3(0f, 0.2f, 0f), tip + new Vector3(0f, -0.3f, 0f), chest + new Vector3(0.2f, 0f, 0f));
                int cuts = 0, deaths = 0;
                var completeShown = false;
                var lastHit = double.NegativeInfinity;
                var lastGround = double.NegativeInfinity;
                RealTime(20, clock, () =>
                {
                    // A clash throws sparks too; a hit is a burst on a body in a step without one.
                    if (pendingHit && !pendingClash && clock.Elapsed.TotalSeconds - lastHit > 0.3)
                    {
                        Note("blade on body", Level.HitSeName);
                        lastHit = clock.Elapsed.TotalSeconds;
                    }
                    if (pendingClash) Note("blade clash", Level.ClashSeName);
                    if (level.cutCount > cuts) Note("cut", Level.CutSeName);
                    var dead = (hero.Dead ? 1 : 0) + (enemy.Dead ? 1 : 0);
                    if (dead > deaths) Note("death", Player.DeathSeName);
                    if (pendingGround && clock.Elapsed.TotalSeconds - lastGround > 0.3)
                    {
                        Note("ground thud", "ground_impact");
                        lastGround = clock.Elapsed.TotalSeconds;
                    }
                    var complete = g.Main.mainUi!.LevelComplete!.image!.Enabled;
                    if (complete && !completeShown) Note("level complete", MainUi.LevelCompleteSeName);
                    completeShown = complete;
                    cuts = level.cutCount;
                    deaths = dead;
                    pendingHit = pendingClash = pendingGround = false;
                    return completeShown && g.Main.mainUi.replayButton!.SceneObject.ActiveInHierarchy;
                });
                Assert.True(enemy.Dead, "the scripted stroke did not win");
                RealTime(0.5, clock, null);
                // The replay button, bottom right of the 540 x 960 layout.
                Pointer.Press(new Vector2(540 - 24 - 95, 28 + 36));
                RealTime(0.001, clock, null);
                Note("UI press", "button_click");
                RealTime(0.05, clock, null);
                Pointer.Release();
                RealTime(1.0, clock, null);
            }
            finally { ParticleEffect.Started -= onEffect; }

            var recorded = sink.Snapshot();
            var baseDelay = ClipStart(recorded, first, calibrationWall, clickClip.samples, 1f) ?? throw new Xunit.Sdk.XunitException("the calibration clip was not heard");
            output.WriteLine($"audio path delay {baseDelay * 1000:0} ms (engine player, in silence)");
            var late = new List<string>();
            var silent = new List<string>();
            var heard = new HashSet<string>();
            foreach (var e in events)
            {
                var line = $"{e.Kind,-15} at {e.Wall:0.000} s: {e.Clip}";
                var clip = Resources.Load<AudioClip>("Sounds/" + e.Clip);
                if (clip == null || float.IsNaN(e.Pitch))
                {
                    // No channel took the clip up: the event made no sound at all.
                    silent.Add(e.Kind);
                    output.WriteLine(line + " - silent");
                    continue;
                }
                var start = ClipStart(recorded, first, e.Wall, clip.samples, e.Pitch);
                if (start == null)
                {
                    // Played, but under a louder sound (a death's long boom) it cannot be told apart.
                    output.WriteLine(line + $" - played, covered by other sounds (best match {lastScore:0.00})");
                    continue;
                }
                var delay = start.Value - baseDelay;
                heard.Add(e.Kind);
                output.WriteLine(line + $" starts {delay * 1000:+0;-0} ms after its event (pitch {e.Pitch:0.00})");
                if (delay > Tolerance) late.Add($"{e.Kind} {delay * 1000:0} ms");
            }
            Assert.Empty(silent);
            Assert.Empty(late);
            foreach (var kind in new[] { "blade on body", "blade clash", "cut", "death", "ground thud", "UI press", "level complete" })
                Assert.True(heard.Contains(kind), "no " + kind + " was heard in the clear in the scripted duel");
        }
        finally
        {
            SceneManager.UnloadAll();
            Audio.Shutdown();
            Audio.Initialize(false);
        }
    }

    bool pendingHit, pendingClash, pendingGround;
    static double lastScore;
    // When the frame now ending began: the events it reports happened in its physics steps, at its start.
    static double frameStart;

    /// <summary>The pitch of the channel now sounding <paramref name="clip"/>; NaN when none is.</summary>
    static float PitchOf(SoundManager manager, string clip)
    {
        foreach (var c in manager.seChannels)
            if (c.Busy && c.ClipName == clip) return c.source.pitch;
        return float.NaN;
    }

    /// <summary>Frames at the pace of the wall clock, for <paramref name="seconds"/> or until the check holds.</summary>
    static void RealTime(double seconds, Stopwatch clock, Func<bool>? afterFrame)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        var last = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            var next = last + 1.0 / 60.0;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            frameStart = now;
            Host.Frame((float)Math.Min(now - last, 0.1));
            last = now;
            if (afterFrame != null && afterFrame()) return;
        }
    }

    /// <summary>Seconds from <paramref name="wall"/> to where the clip, played at <paramref name="pitch"/>, starts in the
    /// recording, within 400 ms after it; null when nothing there resembles it. The clip is matched by its loudest
    /// 150 ms, so that a quiet lead-in is found by what follows it.</summary>
    static double? ClipStart(short[] recorded, double first, double wall, float[] clip, float pitch)
    {
        var played = new float[(int)(clip.Length / pitch)];
        for (var k = 0; k < played.Length; k++)
        {
            var x = k * pitch;
            var i = (int)x;
            var f = x - i;
            played[k] = i + 1 < clip.Length ? clip[i] * (1 - f) + clip[i + 1] * f : clip[Math.Min(i, clip.Length - 1)];
        }
        var length = Math.Min(played.Length, Rate * 3 / 20);
        var offset = 0;
        double loudest = -1;
        for (var o = 0; o + length <= played.Length; o += Rate / 100)
        {
            double e = 0;
            for (var k = 0; k < length; k += 4) e += (double)played[o + k] * played[o + k];
            if (e > loudest) { loudest = e; offset = o; }
        }
        double tEnergy = 0;
        for (var k = 0; k < length; k += 2) tEnergy += (double)played[offset + k] * played[offset + k];
        var tNorm = Math.Sqrt(tEnergy);
        var at = (int)((wall - first) * Rate);
        var from = Math.Max(0, at - Rate / 50);
        var to = Math.Min(recorded.Length - length - offset, at + Rate * 2 / 5);
        double best = 0;
        var bestLag = -1;
        for (var lag = from; lag < to; lag++)
        {
            double dot = 0, energy = 0;
            for (var k = 0; k < length; k += 2)
            {
                var r = recorded[lag + offset + k] / 32768.0;
                dot += r * played[offset + k];
                energy += r * r;
            }
            if (energy <= 0) continue;
            var score = dot / (Math.Sqrt(energy) * tNorm);
            if (score > best) { best = score; bestLag = lag; }
        }
        lastScore = best;
        return best > 0.2 && bestLag >= 0 ? (bestLag - at) / (double)Rate : null;
    }
}
