/*
 * Synthesizes short sound effects as sample arrays and encodes them as WAV bytes. Make finds the
 * recipe for a file stem, runs it, passes the samples through Normalize and then through Wav. A
 * recipe allocates a buffer, computes each sample from its time in seconds and creates its own
 * Noise and Resonator objects, so recipes share no changing state and may run in any order. Within
 * a recipe the order of noise draws matters: adding, removing or moving a call to Next changes the
 * samples after it. Recipes need not stay within -1 to 1, since Normalize rescales the result.
 */
using System.Buffers.Binary;

namespace ContentBuilder;

/// <summary>
/// Makes the game's sound effects from code: additive sine partials, filtered noise and pitch sweeps
/// shaped by envelopes, written as 22050 Hz 16-bit mono WAV. Each recipe is named after the file it
/// makes ("click" makes ".../audio/click.wav"). A seeded random source keeps every build identical.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// The buffer lengths, the time steps and the WAV header follow this value, but low-pass
    /// factors written as plain numbers, such as 0.08 in Cannon, act per sample. Another rate would
    /// therefore shift the tone of those recipes.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>The recipes by file stem.</summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Recipes = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["click"] = Click,
        ["upgrade"] = Upgrade,
        ["openui"] = () => Whoosh(rising: true),
        ["closeui"] = () => Whoosh(rising: false),
        ["gold1"] = () => Coins(new[] { (0.0, 2637.0), (0.07, 3136.0) }, 11),
        ["gold2"] = () => Coins(new[] { (0.0, 2349.0), (0.05, 2960.0), (0.11, 3520.0) }, 12),
        ["dead1"] = () => Cry(430, 150, 0.5, 5.5, 21),
        ["dead2"] = () => Cry(760, 260, 0.36, 9.0, 22),
        ["huopao"] = Cannon,
        ["leiji"] = Thunder,
        ["liuxing"] = Meteor,
        ["qiangsheng"] = Gunshot,
        ["tankepao"] = TankShot,
        ["zhiliao"] = Heal,
    };

    /// <summary>The WAV for a recipe, or null when there is none for that file stem.</summary>
    public static byte[]? Make(string stem) => Recipes.TryGetValue(stem, out var r) ? Wav(Normalize(r())) : null;

    // ---- recipes

    private static float[] Click()
    {
        var s = Buffer(0.05);
        var rnd = new Noise(1);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // The decay of 140 per second brings the level to about a thousandth by the end of the
            // 50 ms buffer. There is no Attack here, so the noise strikes at full strength on the
            // first sample.
            s[i] = (float)((Sin(1900, t) * 0.7 + Sin(3800, t) * 0.2 + rnd.Next() * 0.35) * Math.Exp(-t * 140));
        }
        return s;
    }

    /// <summary>A rising bell arpeggio: each note has the inharmonic partials of a small bell.</summary>
    private static float[] Upgrade()
    {
        var s = Buffer(0.9);
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.085;
            // Notes begin 85 ms apart and each runs to the end of the buffer, so they overlap;
            // that is why the samples are added with += instead of assigned.
            for (int i = (int)(start * Rate); i < s.Length; i++)
            {
                double t = T(i) - start;
                double f = notes[n];
                double v = Sin(f, t) + 0.45 * Sin(f * 2.76, t) * Math.Exp(-t * 6) + 0.22 * Sin(f * 5.4, t) * Math.Exp(-t * 12);
                // The last note fades at half the speed of the others, so the arpeggio ends on a
                // ringing tone.
                s[i] += (float)(v * Math.Exp(-t * (n == notes.Length - 1 ? 3.5 : 7)) * Attack(t, 0.004));
            }
        }
        return s;
    }

    /// <summary>Low-passed noise whose brightness sweeps up (opening) or down (closing) under a soft swell.</summary>
    private static float[] Whoosh(bool rising)
    {
        var s = Buffer(0.32);
        var rnd = new Noise(rising ? 3 : 4);
        double lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x = T(i) / 0.32;
            double cutoff = rising ? 300 + 2600 * x : 2900 - 2600 * x;
            // Turns a cutoff in Hz into the share of the gap a one-pole low-pass closes per
            // sample: 300 Hz gives about 0.08 and 2900 Hz about 0.56. It is recomputed for each
            // sample because the cutoff moves.
            double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            lp += a * (rnd.Next() - lp);
            // A second pass over the first filter's output makes the cut steeper, so the sweep is
            // heard more clearly than with a single pass.
            lp2 += a * (lp - lp2);
            // A squared sine: zero at the start, full at the middle and back to zero at the end,
            // so the noise needs no separate attack.
            double env = Math.Sin(Math.PI * Math.Min(1, x)) * Math.Sin(Math.PI * Math.Min(1, x));
            s[i] = (float)(lp2 * env * 2.2);
        }
        return s;
    }

    /// <summary>Metallic pings with inharmonic partials, one per coin.</summary>
    private static float[] Coins((double At, double Freq)[] pings, int seed)
    {
        var s = Buffer(0.45);
        var rnd = new Noise(seed);
        foreach (var (at, f) in pings)
        {
            for (int i = (int)(at * Rate); i < s.Length; i++)
            {
                double t = T(i) - at;
                // Multiples such as 1.51 and 2.33 are not whole numbers, which makes the tone
                // metallic. The highest partial, 3520 Hz times 2.33, is about 8200 Hz and stays
                // below 11025 Hz, half the sample rate, above which it would fold back as a false
                // tone.
                double v = Sin(f, t) + 0.6 * Sin(f * 1.51, t) + 0.35 * Sin(f * 2.33, t) * Math.Exp(-t * 20);
                // The noise dies within a few milliseconds and gives the strike of the coin, while
                // the partials ring on. Pings overlap, so they are summed.
                s[i] += (float)((v + rnd.Next() * 0.3 * Math.Exp(-t * 300)) * Math.Exp(-t * 14) * Attack(t, 0.002));
            }
        }
        return s;
    }

    /// <summary>A falling, wavering voice: a buzzy tone through two formant-like resonances, with breath noise.</summary>
    private static float[] Cry(double from, double to, double length, double vibrato, int seed)
    {
        // The envelope reaches zero at the given length, because x is held at 1 from there on; the
        // extra 50 ms are silence.
        var s = Buffer(length + 0.05);
        var rnd = new Noise(seed);
        double phase = 0;
        var f1 = new Resonator(700, 8);
        var f2 = new Resonator(1200, 10);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double x = Math.Min(1, t / length);
            // The pitch glides by equal ratios, not equal steps: from 430 to 150 Hz it passes
            // about 254 Hz halfway, where a straight line would give 290. The last factor wavers
            // by 4 percent either way.
            double f = from * Math.Pow(to / from, x) * (1 + 0.04 * Math.Sin(2 * Math.PI * vibrato * t));
            // Phase is summed in cycles because the frequency changes from sample to sample.
            // Multiplying the current frequency by the whole elapsed time would bend the pitch
            // away from the intended curve.
            phase += f / Rate;
            // Folds the phase into a sawtooth from -1 to 1: a phase of 0.25 gives 0.5, and 0.75
            // gives -0.5.
            double saw = 2 * (phase - Math.Floor(phase + 0.5));
            double src = saw + rnd.Next() * 0.25;
            // Both resonators keep their last outputs, so each must be stepped exactly once per
            // sample, in time order.
            double v = f1.Step(src) + 0.6 * f2.Step(src);
            double env = Attack(t, 0.03) * Math.Pow(1 - x, 1.5);
            s[i] = (float)(v * env);
        }
        return s;
    }

    /// <summary>A deep thump and a burst of dark noise.</summary>
    private static float[] Cannon()
    {
        var s = Buffer(0.8);
        var rnd = new Noise(5);
        double lp = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // The thump drops from 80 Hz towards 35 Hz. Its phase is summed for the same reason as
            // in Cry.
            double f = 35 + 45 * Math.Exp(-t * 12);
            phase += f / Rate;
            double thump = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 5);
            // Low-passes the noise at roughly 290 Hz, which leaves the dark part of the blast; the
            // second noise term on the next line stays unfiltered and adds a brief crack.
            lp += 0.08 * (rnd.Next() - lp);
            double blast = lp * 3.5 * Math.Exp(-t * 7) + rnd.Next() * Math.Exp(-t * 60) * 0.5;
            s[i] = (float)((thump + blast) * Attack(t, 0.002));
        }
        return s;
    }

    /// <summary>A sharp crack followed by a long rumble whose loudness rolls irregularly.</summary>
    private static float[] Thunder()
    {
        var s = Buffer(1.8);
        var rnd = new Noise(6);
        // The rumble's loudness has its own noise source, so drawing a new level does not disturb
        // the sequence behind the crack and the rumble.
        var slow = new Noise(7);
        double lp = 0, lp2 = 0, roll = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double crack = rnd.Next() * Math.Exp(-t * 35) * 1.2;
            lp += 0.04 * (rnd.Next() - lp);
            lp2 += 0.04 * (lp - lp2);
            // Picks a new loudness between 0.5 and 1 every 600 samples, about 27 ms, and holds it
            // in between. The first pick is at i = 0, so the rumble is not muted by the initial
            // zero.
            if (i % 600 == 0) roll = 0.5 + 0.5 * Math.Abs(slow.Next());
            // Two low-pass passes leave very little of the noise, hence the large gain. The 80 ms
            // attack lets the crack be heard before the rumble.
            double rumble = lp2 * 9 * roll * Math.Exp(-t * 1.6) * Attack(t, 0.08);
            s[i] = (float)(crack + rumble);
        }
        return s;
    }

    /// <summary>A falling whistle, then an explosion.</summary>
    private static float[] Meteor()
    {
        const double fall = 0.35;
        var s = Buffer(1.4);
        var rnd = new Noise(8);
        double phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            if (t < fall)
            {
                // The whistle falls in a straight line from 1500 to 400 Hz, passing 950 Hz
                // halfway, while its loudness rises from zero with the same fraction.
                double f = 1500 - 1100 * (t / fall);
                phase += f / Rate;
                s[i] += (float)(Math.Sin(2 * Math.PI * phase) * 0.35 * (t / fall) + rnd.Next() * 0.1 * (t / fall));
            }
            else
            {
                // Time starts again from zero at the impact, so that the decays and the attack of
                // the explosion count from there and not from the start of the buffer.
                double u = t - fall;
                lp += 0.1 * (rnd.Next() - lp);
                double boom = Math.Sin(2 * Math.PI * (40 + 30 * Math.Exp(-u * 8)) * u) * Math.Exp(-u * 4);
                s[i] += (float)((boom + lp * 4 * Math.Exp(-u * 3.5) + rnd.Next() * Math.Exp(-u * 40)) * Attack(u, 0.003));
            }
        }
        return s;
    }

    /// <summary>A very short bright crack with a quick tail.</summary>
    private static float[] Gunshot()
    {
        var s = Buffer(0.3);
        var rnd = new Noise(9);
        double prev = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = rnd.Next();
            // The difference between neighbouring noise samples keeps the high frequencies and
            // makes the bright crack. The old sample must be used before prev is overwritten, or
            // the difference would be zero. The same noise value also feeds the low-pass for the
            // slower, darker tail.
            double hp = n - prev;
            prev = n;
            lp += 0.15 * (n - lp);
            s[i] = (float)((hp * Math.Exp(-t * 70) + lp * 1.5 * Math.Exp(-t * 18)) * Attack(t, 0.001));
        }
        return s;
    }

    /// <summary>A heavy mid-low blast with a metallic clank of the gun.</summary>
    private static float[] TankShot()
    {
        var s = Buffer(0.6);
        var rnd = new Noise(10);
        // A quality of 1.5 gives a wide band around 420 Hz, so the noise sounds like a blast; the
        // values of 8 and 10 in Cry are narrow enough to ring like a voice.
        var band = new Resonator(420, 1.5);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double blast = band.Step(rnd.Next()) * Math.Exp(-t * 9) * 1.4;
            double body = Sin(85, t) * Math.Exp(-t * 7);
            double clank = (Sin(910, t) + 0.5 * Sin(1370, t)) * Math.Exp(-t * 25) * 0.35;
            s[i] = (float)((blast + body + clank) * Attack(t, 0.002));
        }
        return s;
    }

    /// <summary>A soft major chord that swells and shimmers, sprinkled with tiny high sparkles.</summary>
    private static float[] Heal()
    {
        var s = Buffer(1.1);
        var rnd = new Noise(13);
        double[] chord = [523.25, 659.25, 783.99, 1046.5];
        // ToArray fixes the nine start times and pitches once. Left as a lazy query, the loop
        // below would run it again for each sample and draw new random values each time. Starts
        // lie between about 0.05 and 0.83 s, inside the 1.1 s buffer, and pitches between 2600 and
        // 3500 Hz.
        var sparkles = Enumerable.Range(0, 9).Select(k => (At: 0.08 + k * 0.09 + rnd.Next() * 0.03, F: 2600 + 900 * Math.Abs(rnd.Next()))).ToArray();
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double v = 0;
            for (int k = 0; k < chord.Length; k++) v += Sin(chord[k] * (1 + 0.003 * Math.Sin(2 * Math.PI * (4 + k) * t)), t) / (k + 1.5);
            // Swells for 0.18 s, holds until 0.25 s and then decays; Math.Max keeps the exponent
            // at zero until the decay begins.
            double env = Attack(t, 0.18) * Math.Exp(-Math.Max(0, t - 0.25) * 3.2);
            double sp = 0;
            // A sparkle must not sound before its start: with a negative time the decay would turn
            // into growth.
            foreach (var (at, f) in sparkles)
                if (t >= at) sp += Sin(f, t - at) * Math.Exp(-(t - at) * 30) * 0.25;
            // The chord's loudness pulses seven times a second between 0.6 and 1. Sparkles are
            // added outside the envelope, so they keep their strength while the chord fades.
            s[i] = (float)(v * env * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 7 * t)) + sp);
        }
        return s;
    }

    // ---- helpers

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];
    /// <summary>
    /// The cast makes this a floating-point division; with two integers the result would be 0
    /// throughout the first second.
    /// </summary>
    private static double T(int i) => i / (double)Rate;
    private static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);
    /// <summary>
    /// A straight rise from 0 at t = 0 to 1 at the given time, which must be above zero. It avoids
    /// the click of a sound that starts at full level.
    /// </summary>
    private static double Attack(double t, double time) => t >= time ? 1 : t / time;

    /// <summary>Scales the peak to 0.8 and fades the last 5 ms so that no sound ends in a click.</summary>
    private static float[] Normalize(float[] s)
    {
        // Max throws on an empty array, so that case is answered with 0. A silent buffer also has
        // peak 0, and the next line then uses a factor of 0 instead of dividing by zero.
        float peak = s.Length == 0 ? 0 : s.Max(Math.Abs);
        float k = peak > 0 ? 0.8f / peak : 0;
        // Integer division gives 110 samples, or the whole sound if it is shorter.
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            // The first faded sample still has gain 1 and the last has 1/110. The array is changed
            // in place and handed back, so the caller's samples are overwritten.
            float g = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] *= k * g;
        }
        return s;
    }

    /// <summary>A RIFF/WAVE file: PCM, one channel, 16 bits, <see cref="Rate"/> samples per second.</summary>
    public static byte[] Wav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Tag(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        Tag(0, "RIFF");
        // RIFF counts the bytes after this field: the 44-byte header less the first 8, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        // The format block is 16 bytes long: format 1 for PCM, one channel, the rate, the bytes
        // per second (rate times 2), 2 bytes per frame and 16 bits per sample. These must agree
        // with one another if the number of channels or the sample width changes.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // A sample of 0.8 becomes 26214. Wav can be called without Normalize, and the clamp
            // holds values beyond 1 at the limit; a bare cast to short would wrap them to the
            // opposite sign.
            short v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        return b;
    }

    /// <summary>White noise from -1 to 1 (xorshift), the same sequence for the same seed.</summary>
    private sealed class Noise(int seed)
    {
        /// <summary>
        /// Multiplying spreads neighbouring seeds far apart, and the cast keeps the low 32 bits.
        /// Setting the lowest bit guarantees a state other than zero, from which the shifts below
        /// could never leave zero.
        /// </summary>
        private uint _s = (uint)(seed * 2654435761u) | 1u;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // Maps the 32-bit state onto the range from just above -1 up to 1; the state never
            // becomes zero, so -1 itself does not occur.
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A two-pole band-pass resonance at a centre frequency with quality q.</summary>
    private sealed class Resonator
    {
        private readonly double _a1, _a2, _g;
        private double _y1, _y2;

        public Resonator(double freq, double q)
        {
            // The pole radius sets how long the filter rings. The bandwidth is freq / q, so 700 Hz
            // with quality 8 gives 87.5 Hz and a radius near 0.988. For positive arguments it
            // stays below 1, which keeps the feedback from growing without limit.
            double r = Math.Exp(-Math.PI * freq / q / Rate);
            _a1 = 2 * r * Math.Cos(2 * Math.PI * freq / Rate);
            _a2 = -r * r;
            // A radius closer to 1 rings more strongly, so the input is scaled down to match.
            _g = 1 - r;
        }

        public double Step(double x)
        {
            double y = _g * x + _a1 * _y1 + _a2 * _y2;
            // The older output must be saved before _y1 is replaced; in the other order both would
            // hold the newest value and the resonance would be lost.
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
