namespace Tavlix;

/// <summary>
/// Makes the game's sounds from code: additive voices with envelopes,
/// filtered noise and a short looping tune. Everything is deterministic (a
/// fixed seed), so a sound is the same on every run.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 44100;

    private const double TAU = Math.PI * 2.0;

    /// <summary>Frequency of a MIDI note number.</summary>
    public static double NoteFrequency(int m_midi) => 440.0 * Math.Pow(2.0, (m_midi - 69) / 12.0);

    private static int Samples(double seconds) => (int)Math.Ceiling(seconds * SAMPLE_RATE);

    /// <summary>Float samples (−1…1, soft-limited) to 16-bit PCM.</summary>
    public static short[] ToPcm(float[] m_samples, float m_gain = 1f)
    {
        var pcm = new short[m_samples.Length];
        for (var i = 0; i < m_samples.Length; i++)
        {
            var x = m_samples[i] * m_gain;
            // Gentle saturation instead of hard clipping.
            var y = Math.Tanh(x);
            pcm[i] = (short)Math.Round(y * 32000.0);
        }
        return pcm;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="m_peak"/>.</summary>
    private static void Normalize(float[] m_buffer, float m_peak)
    {
        var max = 0f;
        foreach (var s in m_buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 1e-6f)
        {
            return;
        }
        var k = m_peak / max;
        for (var i = 0; i < m_buffer.Length; i++)
        {
            m_buffer[i] *= k;
        }
    }

    /// <summary>Short fades at both ends so no sound starts or stops with a click.</summary>
    private static void Fade(float[] m_buffer, double m_inSeconds = 0.002, double m_outSeconds = 0.01)
    {
        var fin = Math.Min(m_buffer.Length, Samples(m_inSeconds));
        for (var i = 0; i < fin; i++)
        {
            m_buffer[i] *= i / (float)fin;
        }
        var fout = Math.Min(m_buffer.Length, Samples(m_outSeconds));
        for (var i = 0; i < fout; i++)
        {
            m_buffer[m_buffer.Length - 1 - i] *= i / (float)fout;
        }
    }

    /// <summary>A bell-like tone: inharmonic partials, each decaying at its own rate.</summary>
    private static void AddBell(float[] m_buffer, int m_start, double m_frequency, double m_gain, double m_decay)
    {
        (double ratio, double amp, double decay)[] partials =
        [
            (1.0, 1.0, 1.0), (2.0, 0.45, 1.6), (3.01, 0.22, 2.4), (4.16, 0.12, 3.4), (5.43, 0.06, 4.5),
        ];
        var length = Math.Min(m_buffer.Length - m_start, Samples(m_decay * 5));
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var attack = Math.Min(1.0, t / 0.003);
            var v = 0.0;
            foreach (var (ratio, amp, decay) in partials)
            {
                v += amp * Math.Exp(-t * decay / m_decay) * Math.Sin(TAU * m_frequency * ratio * t);
            }
            m_buffer[m_start + i] += (float)(v * attack * m_gain);
        }
    }

    /// <summary>Button click: a short, soft wooden tick.</summary>
    public static float[] Click()
    {
        var buffer = new float[Samples(0.06)];
        var noise = new Random(11);
        var lp = 0.0;
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var f = 1400.0 * Math.Exp(-t * 40.0) + 700.0;
            phase += TAU * f / SAMPLE_RATE;
            var body = Math.Sin(phase) * Math.Exp(-t * 90.0);
            lp += 0.35 * ((noise.NextDouble() * 2 - 1) - lp);
            var tick = lp * Math.Exp(-t * 400.0) * 0.6;
            buffer[i] = (float)(body + tick);
        }
        Normalize(buffer, 0.55f);
        Fade(buffer, 0.0005, 0.005);
        return buffer;
    }

    /// <summary>Dice rattle: a handful of hits of a small wooden cube, filtered noise with a knock.</summary>
    public static float[] Dice()
    {
        var buffer = new float[Samples(0.62)];
        var random = new Random(5);
        var time = 0.0;
        var hit = 0;
        while (time < 0.5)
        {
            var start = Samples(time);
            var strength = 1.0 - time * 1.4;
            AddHit(buffer, start, random, Math.Max(0.2, strength));
            // Hits come quickly at first, then slow down as the die settles.
            time += 0.035 + random.NextDouble() * 0.03 + hit * 0.007;
            hit++;
        }
        Normalize(buffer, 0.7f);
        Fade(buffer);
        return buffer;
    }

    private static void AddHit(float[] m_buffer, int m_start, Random m_random, double m_strength)
    {
        var length = Math.Min(m_buffer.Length - m_start, Samples(0.05));
        var center = 2200.0 + m_random.NextDouble() * 2200.0;
        var knock = 320.0 + m_random.NextDouble() * 260.0;
        var bp = new Biquad(Biquad.Kind.BandPass, center, 2.5);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var n = bp.Process(m_random.NextDouble() * 2 - 1) * Math.Exp(-t * 140.0);
            var k = Math.Sin(TAU * knock * t) * Math.Exp(-t * 80.0) * 0.5;
            m_buffer[m_start + i] += (float)((n * 1.6 + k) * m_strength);
        }
    }

    /// <summary>Token hop: a small rising "pop".</summary>
    public static float[] TokenMove()
    {
        var buffer = new float[Samples(0.14)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var f = 420.0 + 520.0 * (1 - Math.Exp(-t * 45.0));
            phase += TAU * f / SAMPLE_RATE;
            var env = Math.Min(1.0, t / 0.004) * Math.Exp(-t * 28.0);
            buffer[i] = (float)((Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase)) * env);
        }
        Normalize(buffer, 0.5f);
        Fade(buffer);
        return buffer;
    }

    /// <summary>Safe square: a clear bell ding.</summary>
    public static float[] TokenSafeArea()
    {
        var buffer = new float[Samples(1.0)];
        AddBell(buffer, 0, NoteFrequency(88), 0.8, 0.35); // E6
        AddBell(buffer, Samples(0.06), NoteFrequency(95), 0.45, 0.3); // B6
        Normalize(buffer, 0.6f);
        Fade(buffer);
        return buffer;
    }

    /// <summary>A token reaching home: a rising major arpeggio of bells.</summary>
    public static float[] TokenPass()
    {
        var buffer = new float[Samples(1.5)];
        int[] notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (var n = 0; n < notes.Length; n++)
        {
            AddBell(buffer, Samples(n * 0.085), NoteFrequency(notes[n]), 0.7 - n * 0.05, 0.3 + n * 0.06);
        }
        Normalize(buffer, 0.65f);
        Fade(buffer);
        return buffer;
    }

    /// <summary>Capture: a whoosh sweeping down, over a soft low thump.</summary>
    public static float[] TokenKill()
    {
        var buffer = new float[Samples(0.55)];
        var random = new Random(9);
        var bp = new Biquad(Biquad.Kind.BandPass, 3000, 1.2);
        var thumpPhase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var p = t / 0.55;
            if (i % 64 == 0)
            {
                bp = bp.Retune(300 + 3400 * Math.Pow(1 - p, 2), 1.2);
            }
            var swell = Math.Sin(Math.PI * Math.Min(1.0, p * 1.15));
            var whoosh = bp.Process(random.NextDouble() * 2 - 1) * swell * swell;
            thumpPhase += TAU * (110.0 * Math.Exp(-t * 6.0) + 45.0) / SAMPLE_RATE;
            var thump = Math.Sin(thumpPhase) * Math.Exp(-Math.Max(0, t - 0.12) * 14.0) * Math.Min(1.0, Math.Max(0, t - 0.1) / 0.01);
            buffer[i] = (float)(whoosh * 2.2 + thump * 0.7);
        }
        Normalize(buffer, 0.7f);
        Fade(buffer);
        return buffer;
    }

    /// <summary>Spin wheel: ticks of the pointer that slow down.</summary>
    public static float[] SpinWheel()
    {
        var buffer = new float[Samples(2.6)];
        var tick = Click();
        var time = 0.0;
        var gap = 0.045;
        while (time < 2.4)
        {
            var start = Samples(time);
            for (var i = 0; i < tick.Length && start + i < buffer.Length; i++)
            {
                buffer[start + i] += tick[i] * 0.8f;
            }
            time += gap;
            gap *= 1.045;
        }
        Normalize(buffer, 0.5f);
        Fade(buffer);
        return buffer;
    }

    /// <summary>
    /// The background tune: eight bars of soft pads, a plucked arpeggio, a
    /// round bass and a light melody, written so the end runs seamlessly
    /// into the start. Sample rate <see cref="MUSIC_SAMPLE_RATE"/>.
    /// </summary>
    public static float[] Music()
    {
        const double bpm = 92.0;
        const double beat = 60.0 / bpm;
        const int bars = 8;
        var length = (int)Math.Round(bars * 4 * beat * MUSIC_SAMPLE_RATE);
        var buffer = new float[length];

        // I – vi – IV – V, twice; each chord as MIDI notes (root in the bass).
        int[][] chords =
        [
            [60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 65],
            [60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67],
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 4 * beat;
            var chord = chords[bar];
            foreach (var note in chord)
            {
                AddPad(buffer, barStart, 4 * beat, NoteFrequency(note), 0.05);
            }
            // Bass: root on beats 1 and 3, fifth-ish pickup on 4.
            AddBass(buffer, barStart, beat * 1.8, NoteFrequency(chord[0] - 24), 0.22);
            AddBass(buffer, barStart + 2 * beat, beat * 1.5, NoteFrequency(chord[0] - 24), 0.18);
            AddBass(buffer, barStart + 3.5 * beat, beat * 0.45, NoteFrequency(chord[2] - 24), 0.12);
            // Plucked arpeggio in eighths.
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (var e = 0; e < 8; e++)
            {
                var note = chord[pattern[e]] + 12;
                AddPluck(buffer, barStart + e * beat / 2, NoteFrequency(note), e % 2 == 0 ? 0.09 : 0.065);
            }
        }
        // A light melody over the second half (bars 4..7), in quarter notes.
        int[] melody =
        [
            79, 76, 74, 76, 72, 74, 76, 79,
            77, 76, 74, 72, 74, 71, 72, 74,
        ];
        for (var i = 0; i < melody.Length; i++)
        {
            AddBellMusic(buffer, (16 + i * 1.0) * beat, NoteFrequency(melody[i] + 12), 0.05);
        }
        // Gentle low-pass to keep it warm, then level.
        for (var pass = 0; pass < 2; pass++)
        {
            // Prime the filter with the end of the loop so the seam stays smooth.
            var lp = 0.0;
            for (var i = buffer.Length - 2000; i < buffer.Length; i++)
            {
                lp += 0.45 * (buffer[i] - lp);
            }
            for (var i = 0; i < buffer.Length; i++)
            {
                lp += 0.45 * (buffer[i] - lp);
                buffer[i] = (float)lp;
            }
        }
        Normalize(buffer, 0.5f);
        return buffer;
    }

    public const int MUSIC_SAMPLE_RATE = 32000;

    /// <summary>Adds into a looping buffer: samples past the end wrap to the start.</summary>
    private static void AddLooped(float[] m_buffer, int m_index, double m_value)
    {
        var i = m_index % m_buffer.Length;
        m_buffer[i] += (float)m_value;
    }

    private const int SINE_TABLE_SIZE = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[SINE_TABLE_SIZE + 1];
        for (var i = 0; i <= SINE_TABLE_SIZE; i++)
        {
            table[i] = (float)Math.Sin(TAU * i / SINE_TABLE_SIZE);
        }
        return table;
    }

    /// <summary>Sine of a phase given in turns (any real number), from a table with linear interpolation.</summary>
    private static float Sine(double m_turns)
    {
        var x = (m_turns - Math.Floor(m_turns)) * SINE_TABLE_SIZE;
        var i = (int)x;
        var frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private static void AddPad(float[] m_buffer, double m_start, double m_duration, double m_frequency, double m_gain)
    {
        var start = (int)(m_start * MUSIC_SAMPLE_RATE);
        const double attack = 0.6;
        const double release = 1.2;
        var total = (int)((m_duration + release) * MUSIC_SAMPLE_RATE);
        var stepA = m_frequency * 0.997 / MUSIC_SAMPLE_RATE;
        var stepB = m_frequency * 1.004 / MUSIC_SAMPLE_RATE;
        double a = 0, b = 0.37;
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)MUSIC_SAMPLE_RATE;
            var env = t < attack ? Math.Sin(t / attack * Math.PI / 2)
                : t < m_duration ? 1.0
                : Math.Max(0, 1.0 - (t - m_duration) / release);
            env *= env;
            a += stepA;
            b += stepB;
            // Two slightly detuned voices with a little second harmonic: soft, organ-like.
            var v = Sine(a) + Sine(b) + 0.18f * (Sine(2 * a) + Sine(2 * b));
            var tremolo = 1.0 + 0.08 * Sine(0.5 * t);
            AddLooped(m_buffer, start + i, v * 0.5 * env * m_gain * tremolo);
        }
    }

    private static void AddBass(float[] m_buffer, double m_start, double m_duration, double m_frequency, double m_gain)
    {
        var start = (int)(m_start * MUSIC_SAMPLE_RATE);
        var total = (int)((m_duration + 0.15) * MUSIC_SAMPLE_RATE);
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)MUSIC_SAMPLE_RATE;
            var env = Math.Min(1.0, t / 0.01) * Math.Exp(-t * 2.2) * (t < m_duration ? 1.0 : Math.Max(0, 1 - (t - m_duration) / 0.15));
            var p = m_frequency * t;
            AddLooped(m_buffer, start + i, (Sine(p) + 0.3 * Sine(2 * p)) * env * m_gain);
        }
    }

    private static void AddPluck(float[] m_buffer, double m_start, double m_frequency, double m_gain)
    {
        var start = (int)(m_start * MUSIC_SAMPLE_RATE);
        var total = (int)(0.9 * MUSIC_SAMPLE_RATE);
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)MUSIC_SAMPLE_RATE;
            var decay = Math.Exp(-t * 6.5);
            var env = Math.Min(1.0, t / 0.002) * decay;
            var p = m_frequency * t;
            // Upper partials fade faster, like a plucked string.
            var v = Sine(p) + 0.5 * decay * Sine(2 * p) + 0.25 * decay * decay * Sine(3 * p);
            AddLooped(m_buffer, start + i, v * env * m_gain);
        }
    }

    private static void AddBellMusic(float[] m_buffer, double m_start, double m_frequency, double m_gain)
    {
        var start = (int)(m_start * MUSIC_SAMPLE_RATE);
        var total = (int)(1.6 * MUSIC_SAMPLE_RATE);
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)MUSIC_SAMPLE_RATE;
            var decay = Math.Exp(-t * 3.0);
            var env = Math.Min(1.0, t / 0.004) * decay;
            var p = m_frequency * t;
            var v = Sine(p) + 0.3 * decay * Sine(2.76 * p) + 0.12 * decay * decay * Sine(5.4 * p);
            AddLooped(m_buffer, start + i, v * env * m_gain);
        }
    }

    /// <summary>A second-order filter (band-pass), tuned by centre frequency and Q.</summary>
    private struct Biquad
    {
        public enum Kind { BandPass }

        private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public Biquad(Kind m_kind, double m_frequency, double m_q) : this()
        {
            _ = m_kind;
            SetCoefficients(m_frequency, m_q);
        }

        private void SetCoefficients(double m_frequency, double m_q)
        {
            var w0 = TAU * Math.Clamp(m_frequency, 20, SAMPLE_RATE * 0.45) / SAMPLE_RATE;
            var alpha = Math.Sin(w0) / (2 * m_q);
            var a0 = 1 + alpha;
            _b0 = alpha / a0;
            _b1 = 0;
            _b2 = -alpha / a0;
            _a1 = -2 * Math.Cos(w0) / a0;
            _a2 = (1 - alpha) / a0;
        }

        /// <summary>Same state, new frequency, so a sweep does not click.</summary>
        public readonly Biquad Retune(double m_frequency, double m_q)
        {
            var copy = this;
            copy.SetCoefficients(m_frequency, m_q);
            return copy;
        }

        public double Process(double x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
