using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Tovik;
using Xunit;
using Xunit.Abstractions;

namespace Slashline.Tests.Sound;

/// <summary>
/// Scripted duels heard through a PulseAudio null sink: every event of the duel and its screens (blade on body,
/// blade on blade, a cut, a death, a body on the ground, a button, the level's end) is stamped on the wall clock as
/// the game sees it, and the clip it plays is found in the recording by matching its waveform (at the pitch it was
/// played with). Each kind's clips must start within 50 ms of their events (the median, beyond the audio path's own
/// delay, measured first with a clip played straight on an engine player).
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
            probeClock = clock;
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

            // An event is stamped when the game meets it (in its physics step) where a callback shows it, else at the
            // start of the frame it happened in.
            void Note(string kind, string clip, double at = double.NaN) => events.Add(new Heard(kind, clip, double.IsNaN(at) ? frameStart : at, PitchOf(manager, clip)));
            Level? level = null;
            Action<ParticleEffect> onEffect = e =>
            {
                if (level == null) return;
                if (level.hitEffects.Contains(e) && double.IsNaN(pendingHit)) pendingHit = clock.Elapsed.TotalSeconds;
                // A cut and a death each burst blood in the step they happen.
                if (level.lethalEffects.Contains(e) && double.IsNaN(pendingLethal)) pendingLethal = clock.Elapsed.TotalSeconds;
            };
            ParticleEffect.Started += onEffect;
            try
            {
                // Scripted duels from the first level on, until every kind of event has sounded: the first cuts an arm
                // off and draws, the next kills; more follow only if a kind was missing.
                var pressed = false;
                // A start can be alone among the events and still lie under a louder sound: a kind counts once one of
                // its starts is found in what was recorded so far.
                bool AllHeard()
                {
                    var sofar = sink.Snapshot();
                    return AllKinds.All(k => k == "blade clash" || events.Any(e =>
                    {
                        if (e.Kind != k || float.IsNaN(e.Pitch) || !Alone(events, e)) return false;
                        var clip = Resources.Load<AudioClip>("Sounds/" + e.Clip);
                        return clip != null && ClipStart(sofar, first, e.Wall, clip.samples, e.Pitch) != null;
                    }));
                }
                for (var duel = 0; duel < Strokes.Length && !(pressed && AllHeard()); duel++)
                {
                    g.WaitForDrawing();
                    level = g.Level;
                    Probe(level);
                    var hero = g.Hero;
                    var enemy = g.Enemy;
                    g.StrokeWorld(Strokes[duel](g));
                    pendingHit = pendingClash = pendingGround = pendingLethal = double.NaN;
                    int cuts = 0, deaths = 0;
                    var completeShown = false;
                    var lastGround = double.NegativeInfinity;
                    var ui = g.Main.mainUi!;
                    RealTime(20, clock, () =>
                    {
                        if (!double.IsNaN(pendingHit)) Note("blade on body", Level.HitSeName, pendingHit);
                        if (!double.IsNaN(pendingClash)) Note("blade clash", Level.ClashSeName, pendingClash);
                        if (level.cutCount > cuts) Note("cut", Level.CutSeName, pendingLethal);
                        var dead = (hero.Dead ? 1 : 0) + (enemy.Dead ? 1 : 0);
                        if (dead > deaths) Note("death", Player.DeathSeName, pendingLethal);
                        if (!double.IsNaN(pendingGround) && pendingGround - lastGround > 0.3)
                        {
                            Note("ground thud", "ground_impact", pendingGround);
                            lastGround = pendingGround;
                        }
                        var complete = ui.LevelComplete!.image!.Enabled;
                        if (complete && !completeShown) Note("level complete", MainUi.LevelCompleteSeName);
                        completeShown = complete;
                        cuts = level.cutCount;
                        deaths = dead;
                        pendingHit = pendingClash = pendingGround = pendingLethal = double.NaN;
                        return ui.ResultShown && ui.replayButton!.SceneObject.ActiveInHierarchy;
                    });
                    Assert.True(ui.ResultShown, "duel " + duel + " showed no result");
                    if (!pressed && completeShown)
                    {
                        RealTime(0.5, clock, null);
                        // The replay button, bottom right of the 540 x 960 layout; a second click ends the replay.
                        Pointer.Press(new Vector2(540 - 24 - 95, 28 + 36));
                        RealTime(0.001, clock, null);
                        Note("UI press", "button_click");
                        RealTime(0.05, clock, null);
                        Pointer.Release();
                        RealTime(1.0, clock, null);
                        Pointer.Press(new Vector2(270, 480));
                        RealTime(0.05, clock, null);
                        Pointer.Release();
                        pressed = true;
                    }
                    Assert.True(g.WaitLevelEnd(), "duel " + duel + "'s level never ended");
                }
                // Blades laid on each other as a contact would report it, through the arena's own handling: the
                // scripted duels need not meet the enemy's blade. Done last, so that the duels start as scripted.
                g.WaitForDrawing();
                // A real clash at the end of the last duel would leave this one no clear start of its own.
                var lastClash = events.Where(e => e.Clip == Level.ClashSeName).Select(e => e.Wall).DefaultIfEmpty(double.NegativeInfinity).Max();
                RealTime(Math.Max(0.3, lastClash + 0.5 - clock.Elapsed.TotalSeconds), clock, null);
                var own = g.Hero.man!.sword!.SceneObject.GetComponentInChildren<Collider>()!;
                var other = g.Enemy.man!.sword!.SceneObject.GetComponentInChildren<Collider>()!;
                var touch = new Contact { Collider = other, Body = g.Enemy.man.SwordHandRigidbody, ThisCollider = own, ThisBody = g.Hero.man.SwordHandRigidbody };
                touch.points.Add(new ContactPoint(other.Transform.Position, Vector3.UnitX, 0f, own, other));
                frameStart = clock.Elapsed.TotalSeconds;
                g.Hero.OnSwordHit(touch);
                Note("blade clash", Level.ClashSeName);
                RealTime(0.8, clock, null);
            }
            finally { ParticleEffect.Started -= onEffect; }

            var recorded = sink.Snapshot();
            var baseDelay = ClipStart(recorded, first, calibrationWall, clickClip.samples, 1f) ?? throw new Xunit.Sdk.XunitException("the calibration clip was not heard");
            output.WriteLine($"audio path delay {baseDelay * 1000:0} ms (engine player, in silence)");
            var delays = new Dictionary<string, List<double>>();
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
                var alone = Alone(events, e);
                output.WriteLine(line + $" starts {delay * 1000:+0;-0} ms after its event (pitch {e.Pitch:0.00})" + (alone ? "" : ", near another start of its clip"));
                if (!alone) continue;
                heard.Add(e.Kind);
                if (!delays.TryGetValue(e.Kind, out var list)) delays[e.Kind] = list = new List<double>();
                list.Add(delay);
            }
            Assert.Empty(silent);
            // A machine busy with other work can hold a single frame back; the median start of each kind is the game's.
            var late = delays.Where(kv => Median(kv.Value) > Tolerance).Select(kv => $"{kv.Key} {Median(kv.Value) * 1000:0} ms").ToList();
            Assert.Empty(late);
            foreach (var kind in AllKinds)
                Assert.True(heard.Contains(kind), "no " + kind + " was heard in the clear in the scripted duel");
        }
        finally
        {
            SceneManager.UnloadAll();
            Audio.Shutdown();
            Audio.Initialize(false);
        }
    }

    // When, this frame, a hit's sparks, a clash, a loud landing or a cut's or death's blood was first seen; NaN for none.
    double pendingHit = double.NaN, pendingClash = double.NaN, pendingGround = double.NaN, pendingLethal = double.NaN;
    Stopwatch? probeClock;

    static readonly string[] AllKinds = { "blade on body", "blade clash", "cut", "death", "ground thud", "UI press", "level complete" };

    /// <summary>No earlier start of the same clip close before it: the search for a start looks from just before its
    /// event on and takes the first strong match, so the first start of a burst (a blade touching again and again) is
    /// timed by its own sound, while a later one would match the burst's earlier starts.</summary>
    static bool Alone(List<Heard> events, Heard e) => !events.Any(o => o != e && o.Clip == e.Clip && o.Wall <= e.Wall && e.Wall - o.Wall < 0.45);

    static double Median(List<double> v)
    {
        var sorted = v.OrderBy(x => x).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static Vector3 Along(Player p, float t) => Vector3.Lerp(p.SwordHandPosition, p.SwordTipPoisiton, t);

    /// <summary>The scripted strokes in turn, from the hero's hand over the enemy's blade to his chest.</summary>
    static readonly Func<GameRig, Vector3[]>[] Strokes =
    {
        g => new[] { g.Hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), g.Enemy.SwordTipPoisiton + new Vector3(0f, 0.2f, 0f), Along(g.Enemy, 0.5f) + new Vector3(0f, -0.3f, 0f), g.Enemy.man!.Parts.Chest.Position + new Vector3(0.2f, 0f, 0f) },
        g => new[] { g.Hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), Along(g.Enemy, 0.5f) + new Vector3(0f, 0.3f, 0f), Along(g.Enemy, 0.5f) + new Vector3(0f, -0.3f, 0f), g.Enemy.man!.Parts.Chest.Position + new Vector3(0.3f, 0.1f, 0f) },
        g => new[] { g.Hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), Along(g.Enemy, 0.7f) + new Vector3(0f, 0.3f, 0f), Along(g.Enemy, 0.7f) + new Vector3(0f, -0.3f, 0f), g.Enemy.man!.Parts.Chest.Position + new Vector3(0.2f, 0f, 0f) },
        g => GameFlowTests.Candidates[3](g.Level),
        g => GameFlowTests.Candidates[0](g.Level),
        g => new[] { g.Hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), Along(g.Enemy, 0.5f) + new Vector3(0f, 0.3f, 0f), Along(g.Enemy, 0.5f) + new Vector3(0f, -0.3f, 0f), g.Enemy.man!.Parts.Chest.Position + new Vector3(0.2f, 0f, 0f) },
        g => GameFlowTests.Candidates[1](g.Level),
    };

    /// <summary>Probes on the level's grounds (a landing the ground would sound) and on both sword hands (a held blade
    /// on a sword not its own).</summary>
    void Probe(Level level)
    {
        foreach (var ground in level.SceneObject.GetComponentsInChildren<Ground>())
        {
            var probe = ground.SceneObject.AddComponent<EventProbe>();
            probe.enter = c =>
            {
                if (c.Body == null || string.IsNullOrEmpty(ground.hitSeName)) return;
                var volume = MathF.Min(ground.seVolumeBase + ground.seVolumeFactor * MathF.Log10(c.Body.Mass * c.RelativeVelocity.LengthSquared()), 0f);
                if (volume > -12f && double.IsNaN(pendingGround)) pendingGround = probeClock!.Elapsed.TotalSeconds;
            };
        }
        foreach (var p in level.Players)
        {
            var probe = p.man!.swordHand!.SceneObject.AddComponent<EventProbe>();
            probe.enter = c =>
            {
                if (!p.HasSword || c.ThisCollider.SceneObject.GetComponentInParent<Sword>() == null) return;
                var sword = c.Collider.SceneObject.GetComponentInParent<Sword>();
                if (sword != null && sword.SceneObject.GetComponentInParent<Player>() != p && double.IsNaN(pendingClash)) pendingClash = probeClock!.Elapsed.TotalSeconds;
            };
        }
    }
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
        var scores = new double[Math.Max(0, to - from)];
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
            scores[lag - from] = score;
            if (score > best) best = score;
        }
        lastScore = best;
        if (!(best > 0.2)) return null;
        // A clip restarted over itself (a blade touching again) matches again later: the first strong match is the start.
        for (var lag = from; lag < to; lag++)
            if (scores[lag - from] >= 0.8 * best) { bestLag = lag; break; }
        return (bestLag - at) / (double)Rate;
    }
}
