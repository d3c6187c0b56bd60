/*
 * Synthesizes a fixed set of short clips from sine waves and filtered noise and writes each as a
 * WAV file. For each table entry, Main calls an Effects method for raw samples, lets Dsp.Finish
 * condition them in place, passes them to Wav.Write and prints the measured levels. Effects may
 * mix beyond ±1 because Finish rescales the peak afterwards. Biquad filters remember earlier
 * samples, so they must be stepped in time order. Program.Rate ties clip lengths, filter tuning,
 * fades and the file header together.
 */
using System.Text;

namespace SoundSynth;

/// <summary>Writes the game's sound effects as 16-bit mono WAV files.
/// Usage: SoundSynth [OUTPUT_FOLDER] (default content/Sounds under the working folder).</summary>
public static class Program
{
    /// <summary>
    /// Samples per second; 0.5 s is 22050 samples. The delay lengths in Dsp.Reverb are plain sample
    /// counts, so changing this rate would change their duration.
    /// </summary>
    public const int Rate = 44100;

    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine("content", "Sounds");
        Directory.CreateDirectory(folder);
        // Name becomes the file name, so renaming an entry writes a different file; PeakDb is the
        // level Finish scales the loudest sample to.
        var clips = new (string Name, Func<float[]> Make, float PeakDb)[]
        {
            ("手持ち花火2", Effects.Sparkler, -3f),
            ("シーン切り替え2", Effects.Transition, -1f),
            ("ground_impact", Effects.GroundImpact, -2f),
            ("button_click", Effects.ButtonClick, -6f),
            ("reward_chime", Effects.RewardChime, -3f),
            ("cut", Effects.Cut, -2f),
            ("blade_clash", Effects.BladeClash, -3f),
        };
        foreach (var (name, make, peakDb) in clips)
        {
            var s = make();
            // Must run before Wav.Write, which clips whatever still exceeds ±1.
            Dsp.Finish(s, peakDb);
            var path = Path.Combine(folder, name + ".wav");
            Wav.Write(path, s, Rate);
            Console.WriteLine($"{name}.wav  {s.Length / (double)Rate:0.000} s  peak {Dsp.PeakDb(s):0.0} dBFS  rms {Dsp.RmsDb(s):0.0} dBFS");
        }
        return 0;
    }
}

static class Effects
{
    const int R = Program.Rate;

    /// <summary>Blade touch: a bright metallic ring over a sparkler's hiss and crackle.</summary>
    public static float[] Sparkler()
    {
        // The fixed seed repeats the same draws on each run. Hiss, sparks and ring phases share
        // this generator, so an extra draw early on changes the sounds made after it.
        var rng = new Random(2);
        var n = (int)(0.85 * R);
        var s = new float[n];
        // hiss: high band of noise with a flickering level
        var hp = Biquad.HighPass(4200, 0.7);
        var bp = Biquad.BandPass(7500, 1.2);
        var flicker = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            // A new level between 0.55 and 1 about every 5 ms (220 / 44100 s), held in between.
            if (i % 220 == 0) flicker = 0.55 + 0.45 * rng.NextDouble();
            var noise = rng.NextDouble() * 2 - 1;
            var hiss = bp.Step(hp.Step(noise));
            // A 10 ms linear rise multiplied by an exponential decay.
            var env = Math.Min(1.0, t / 0.01) * Math.Exp(-t * 2.2);
            s[i] += (float)(hiss * 0.9 * env * flicker);
        }
        // crackle: short ringing sparks, denser at the start
        for (var k = 0; k < 70; k++)
        {
            // The exponent above 1 pulls sparks towards the start: a draw of 0.5 gives 0.33 * 0.7
            // = 0.23 s instead of 0.35 s.
            var at = Math.Pow(rng.NextDouble(), 1.6) * 0.7;
            var f = 2500 + rng.NextDouble() * 6000;
            var amp = 0.25 + 0.5 * rng.NextDouble();
            var start = (int)(at * R);
            // After 12 ms the decay has reached exp(-5.04), below 1 percent, so cutting the spark
            // off there leaves only a tiny step.
            var len = (int)(0.012 * R);
            for (var j = 0; j < len && start + j < n; j++)
            {
                var tt = (double)j / R;
                s[start + j] += (float)(amp * Math.Exp(-tt * 420) * Math.Sin(2 * Math.PI * f * tt) * Math.Exp(-at * 2.0));
            }
        }
        // metallic ring: inharmonic partials of a struck blade
        double[] partials = { 1870, 3140, 4630, 6290, 8110 };
        double[] decays = { 5.5, 7.5, 9.0, 12.0, 16.0 };
        for (var p = 0; p < partials.Length; p++)
        {
            var phase = rng.NextDouble() * Math.PI * 2;
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / R;
                var vib = 1 + 0.002 * Math.Sin(2 * Math.PI * 6 * t);
                // Higher partials start quieter, 0.32 then 0.16 and so on, and also die away
                // faster.
                s[i] += (float)(0.32 / (p + 1) * Math.Exp(-t * decays[p]) * Math.Sin(2 * Math.PI * partials[p] * vib * t + phase));
            }
        }
        return s;
    }

    /// <summary>Death: a rising whoosh into a deep hit with a long tail.</summary>
    public static float[] Transition()
    {
        var rng = new Random(3);
        var n = (int)(1.7 * R);
        var s = new float[n];
        const double hitAt = 0.62;
        var bp = Biquad.BandPass(300, 2.0);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            // By now the whoosh has faded to exp(-4), about 2 percent, so the remaining samples
            // are left to the hit.
            if (t > hitAt + 0.1) break;
            // the band sweeps up as the whoosh swells
            var u = Math.Clamp(t / hitAt, 0, 1);
            // The centre climbs from 250 to 3450 Hz, with 1050 Hz at u = 0.5. Retuning every 32
            // samples saves sine and cosine work, and the filter's memory carries over.
            if (i % 32 == 0) bp.SetBandPass(250 + 3200 * u * u, 1.6);
            var env = Math.Pow(u, 2.2) * (t < hitAt ? 1 : Math.Exp(-(t - hitAt) * 40));
            s[i] += (float)(bp.Step(rng.NextDouble() * 2 - 1) * 2.2 * env);
        }
        // the hit: a falling boom, a noise slap, and a low ring
        var start = (int)(hitAt * R);
        var lp = Biquad.LowPass(1800, 0.8);
        double phase = 0;
        for (var i = start; i < n; i++)
        {
            var t = (double)(i - start) / R;
            var f = 42 + 90 * Math.Exp(-t * 9);
            // Phase is summed sample by sample because f falls from 132 towards 42 Hz; computing
            // sin(2πft) with the changing f would give the wrong pitch.
            phase += 2 * Math.PI * f / R;
            var boom = Math.Sin(phase) * Math.Exp(-t * 2.4) * Math.Min(1, t / 0.002);
            var slap = lp.Step(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 28);
            var ring = Math.Sin(2 * Math.PI * 110 * t) * 0.25 * Math.Exp(-t * 3.0) + Math.Sin(2 * Math.PI * 164.8 * t) * 0.15 * Math.Exp(-t * 3.5);
            s[i] += (float)(0.9 * boom + 0.7 * slap + ring);
        }
        // Applied after everything is mixed. The buffer does not grow, so the echo tail has to fit
        // in the length chosen above.
        Dsp.Reverb(s, 0.35);
        return s;
    }

    /// <summary>A body or sword hitting the ground: a short low thud.</summary>
    public static float[] GroundImpact()
    {
        var rng = new Random(4);
        var n = (int)(0.42 * R);
        var s = new float[n];
        var lp = Biquad.LowPass(900, 0.7);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            // The pitch drops from 128 towards 48 Hz, again through a summed phase.
            var f = 48 + 80 * Math.Exp(-t * 22);
            phase += 2 * Math.PI * f / R;
            var body = Math.Sin(phase) * Math.Exp(-t * 11) * Math.Min(1, t / 0.0015);
            var dirt = lp.Step(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 45);
            s[i] = (float)(body + 0.8 * dirt);
        }
        return s;
    }

    /// <summary>A button press: a short soft click.</summary>
    public static float[] ButtonClick()
    {
        var rng = new Random(5);
        var n = (int)(0.06 * R);
        var s = new float[n];
        var bp = Biquad.BandPass(3200, 1.5);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            var tone = Math.Sin(2 * Math.PI * 1650 * t) * Math.Exp(-t * 90) + 0.5 * Math.Sin(2 * Math.PI * 2480 * t) * Math.Exp(-t * 140);
            // This decay has a time constant of 2.5 ms against 11 ms for the main tone, so the
            // noise only colours the onset.
            var tick = bp.Step(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 400);
            s[i] = (float)(tone + 0.9 * tick);
        }
        return s;
    }

    /// <summary>A part coming off: a sharp slice of bright noise falling in pitch over a wet low thunk.</summary>
    public static float[] Cut()
    {
        var rng = new Random(6);
        var n = (int)(0.32 * R);
        var s = new float[n];
        var bp = Biquad.BandPass(6000, 1.4);
        var lp = Biquad.LowPass(700, 0.8);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            // The centre falls from 7400 towards 900 Hz, passing about 3540 Hz after 0.1 s.
            if (i % 32 == 0) bp.SetBandPass(6500 * Math.Exp(-t * 9) + 900, 1.4);
            var slice = bp.Step(rng.NextDouble() * 2 - 1) * Math.Min(1, t / 0.002) * Math.Exp(-t * 16);
            var f = 55 + 70 * Math.Exp(-t * 30);
            phase += 2 * Math.PI * f / R;
            var thunk = Math.Sin(phase) * Math.Min(1, t / 0.003) * Math.Exp(-t * 14);
            // The low noise has its own filter and its own draw; sharing bp would mix the two
            // signals' histories.
            var wet = lp.Step(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 35);
            s[i] = (float)(2.2 * slice + 0.8 * thunk + 0.5 * wet);
        }
        return s;
    }

    /// <summary>Two blades meeting: a hard click into a bright clang of inharmonic partials.</summary>
    public static float[] BladeClash()
    {
        var rng = new Random(7);
        var n = (int)(0.6 * R);
        var s = new float[n];
        var hp = Biquad.HighPass(2500, 0.7);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / R;
            s[i] += (float)(hp.Step(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 180) * 1.2);
        }
        double[] partials = { 2350, 3720, 5210, 6980, 9150 };
        double[] decays = { 7.0, 9.0, 12.0, 16.0, 22.0 };
        for (var p = 0; p < partials.Length; p++)
        {
            var phase = rng.NextDouble() * Math.PI * 2;
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / R;
                // The 0.8 ms ramp matters because a random phase can start the sine away from
                // zero, which would add a jump.
                s[i] += (float)(0.4 / (p + 1) * Math.Min(1, t / 0.0008) * Math.Exp(-t * decays[p]) * Math.Sin(2 * Math.PI * partials[p] * t + phase));
            }
        }
        return s;
    }

    /// <summary>A reward: a rising bell arpeggio.</summary>
    public static float[] RewardChime()
    {
        var n = (int)(1.3 * R);
        var s = new float[n];
        double[] notes = { 1046.5, 1318.5, 1568.0, 2093.0 };
        for (var k = 0; k < notes.Length; k++)
        {
            // Notes enter at 0, 0.09, 0.18 and 0.27 s, and each rings to the end of the clip over
            // the earlier ones.
            var start = (int)(k * 0.09 * R);
            var f = notes[k];
            var level = k == notes.Length - 1 ? 0.5 : 0.36;
            for (var i = start; i < n; i++)
            {
                var t = (double)(i - start) / R;
                var attack = Math.Min(1, t / 0.003);
                // The overtones at 2.76 and 5.4 times f are not whole multiples and fade faster
                // than the base tone, which gives the bell character. The highest, 2093 * 5.4, is
                // about 11300 Hz, under the 22050 Hz limit of the sample rate.
                var bell = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 3.2)
                    + 0.35 * Math.Sin(2 * Math.PI * f * 2.76 * t) * Math.Exp(-t * 7)
                    + 0.18 * Math.Sin(2 * Math.PI * f * 5.4 * t) * Math.Exp(-t * 12);
                s[i] += (float)(level * attack * bell);
            }
        }
        Dsp.Reverb(s, 0.2);
        return s;
    }
}

/// <summary>Second-order filter (audio cookbook forms).</summary>
sealed class Biquad
{
    /// <summary>
    /// The b and a values are the coefficients; x1, x2 and y1, y2 hold the last two inputs and
    /// outputs. That history belongs to one signal, so use one instance per noise source.
    /// </summary>
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(double f, double q) { var b = new Biquad(); b.Set(f, q, 0); return b; }
    public static Biquad HighPass(double f, double q) { var b = new Biquad(); b.Set(f, q, 1); return b; }
    public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.Set(f, q, 2); return b; }
    public void SetBandPass(double f, double q) => Set(f, q, 2);

    /// <summary>
    /// Computes coefficients for low-pass (0), high-pass (1) or band-pass (any other kind) without
    /// clearing the history, which lets a running filter be retuned. Keep f between 0 and half of
    /// Program.Rate, and q above 0 because it is a divisor.
    /// </summary>
    void Set(double f, double q, int kind)
    {
        var w = 2 * Math.PI * f / Program.Rate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        // Dividing by a0 here, and in the two lines below, spares Step that division on each
        // sample.
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Step(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older slot is filled before the newer one is overwritten; the reverse order would
        // lose a sample of history.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}

static class Dsp
{
    /// <summary>Removes offset, fades the ends against clicks and normalises the peak.</summary>
    public static void Finish(float[] s, float peakDb)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        // The offset goes before the fades; subtracting it later would lift the faded ends away
        // from zero again.
        for (var i = 0; i < s.Length; i++) s[i] -= (float)mean;
        var fadeIn = Math.Min(s.Length / 4, (int)(0.002 * Program.Rate));
        // A longer tail fade for longer clips, so ringing partials die away rather than stop.
        var fadeOut = Math.Min(s.Length / 3, Math.Max((int)(0.03 * Program.Rate), Math.Min(s.Length * 12 / 100, (int)(0.2 * Program.Rate))));
        for (var i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        // Counts back from the end, so the very last sample is multiplied by 0.
        for (var i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= (float)i / fadeOut;
        var peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        // A silent or empty clip stops here, before the division by peak.
        if (peak <= 0) return;
        // Peak is measured after the fades, so the result meets the target: -6 dB means a largest
        // sample of about 0.501.
        var gain = (float)Math.Pow(10, peakDb / 20) / peak;
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>A small room: parallel combs into two all-passes, mixed in at <paramref name="wet"/>.</summary>
    public static void Reverb(float[] s, double wet)
    {
        // Delay lengths in samples, 1557 being about 35 ms. They differ so that the repeats do not
        // pile up at the same moments.
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] allpasses = { 225, 556 };
        var output = new double[s.Length];
        foreach (var d in combs)
        {
            var buf = new double[d];
            var idx = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var y = buf[idx];
                // Position idx holds the value stored d samples ago, so it is read before being
                // overwritten. Each trip round the buffer scales the echo by 0.8, then 0.64; a
                // factor of 1 or more would never die away.
                buf[idx] = s[i] + y * 0.8;
                output[i] += y / combs.Length;
                idx = (idx + 1) % d;
            }
        }
        foreach (var d in allpasses)
        {
            var buf = new double[d];
            var idx = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var b = buf[idx];
                var x = output[i];
                buf[idx] = x + b * 0.5;
                // Works in place on output, so the second delay processes the result of the first.
                output[i] = b - x * 0.5;
                idx = (idx + 1) % d;
            }
        }
        // The combs read s as dry input, so it is only overwritten here. A wet value of 0.35 keeps
        // 0.825 of the dry sound and adds 0.35 of the echoes.
        for (var i = 0; i < s.Length; i++) s[i] = (float)(s[i] * (1 - wet * 0.5) + output[i] * wet);
    }

    public static double PeakDb(float[] s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        // The floor of 1e-9 makes silence read -180 dB instead of negative infinity.
        return 20 * Math.Log10(Math.Max(p, 1e-9));
    }

    public static double RmsDb(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        // The mean square is a power, hence the factor 10 and no square root; the floor again
        // gives -180 dB.
        return 10 * Math.Log10(Math.Max(sum / s.Length, 1e-18));
    }
}

static class Wav
{
    public static void Write(string path, float[] s, int rate)
    {
        // BinaryWriter stores numbers in little-endian order, as WAV requires. The fields must
        // stay in this sequence and width, and an existing file is replaced.
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        var dataBytes = s.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // The size field covers what follows it: 36 more header bytes plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        // The format block is 16 bytes long: PCM, one channel, sample rate, bytes per second, 2
        // bytes per sample frame and 16 bits per sample. A change to stereo or another depth must
        // also change dataBytes and the byte rate.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (var v in s)
        {
            // Clamping first keeps the cast within the range of short: 1.2 becomes 32767 and -1
            // becomes -32767.
            var x = Math.Clamp(v, -1f, 1f) * 32767f;
            w.Write((short)Math.Round(x));
        }
    }
}
