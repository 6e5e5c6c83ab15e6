/*
 * Supplies the signal tools that Music and Sfx build their sounds from, all working on arrays of
 * doubles at 44100 samples per second. The static helpers convert units, give envelope levels for
 * a time in seconds, or change a whole buffer in place. Rng, Phasor and Svf carry state from one
 * sample to the next, so a render loop must call them in sample order. Sfx effects layer buffers
 * with Mix and end in Finish, which hands over to Normalize; Music calls Normalize directly.
 */
namespace SoundGen;

internal static class Dsp
{
    public const int SampleRate = 44100;
    public const double TwoPi = 2 * Math.PI;

    public static int Len(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Time(int i) => (double)i / SampleRate;

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the frequency, so 81 gives 880; fractions of a step
    /// work too.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Decibels to linear gain: 0 gives 1, -1 gives about 0.891 and -3 about 0.708.
    /// </summary>
    public static double Db(double db) => Math.Pow(10, db / 20);

    // Half-cosine rise then exponential fall: the rounded attack keeps hits from ticking.
    public static double Perc(double t, double attack, double tau)
    {
        // Silence before zero lets a caller delay a hit by passing t minus the delay, as Clap and
        // Step do.
        if (t < 0)
        {
            return 0;
        }

        if (t < attack)
        {
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }

        // Starts from 1 where the attack ends, so the two halves join without a jump; tau is the
        // time to fall to 37%.
        return Math.Exp(-(t - attack) / tau);
    }

    // 1 before the note ends, then a half-cosine down to 0 over the release.
    public static double Release(double t, double end, double release)
    {
        if (t <= end)
        {
            return 1;
        }

        if (t >= end + release)
        {
            return 0;
        }

        return 0.5 + 0.5 * Math.Cos(Math.PI * (t - end) / release);
    }

    /// <summary>
    /// Sums decaying sines that share one attack, while each mode fades at its own Tau.
    /// </summary>
    public static double Ring(double t, Mode[] modes, double attack)
    {
        if (t < 0)
        {
            return 0;
        }

        double sum = 0;
        foreach (var m in modes)
        {
            sum += m.Amp * Math.Sin(TwoPi * m.Freq * t) * Perc(t, attack, m.Tau);
        }

        return sum;
    }

    public static void Mix(double[] dst, double[] src, double atSeconds, double gain)
    {
        int offset = Len(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            // Samples that fall outside dst are dropped, so a layer may run past the end of an
            // effect without a length check by the caller.
            if (j >= 0 && j < dst.Length)
            {
                dst[j] += src[i] * gain;
            }
        }
    }

    public static void SoftClip(double[] x, double drive)
    {
        // Dividing by tanh(drive) keeps an input of 1 at 1, while quiet samples gain more: about
        // 1.9 times at drive 1.8. Drive must not be zero.
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = Math.Tanh(x[i] * drive) / norm;
        }
    }

    // Shared last step for every effect: no DC, silent ends, peak at the target level.
    public static void Finish(double[] x, double fadeIn, double fadeOut, double peakDb = -1.0)
    {
        // DC blocker at about 15 Hz.
        double r = Math.Exp(-TwoPi * 15.0 / SampleRate);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevIn + r * prevOut;
            prevIn = x[i];
            prevOut = y;
            x[i] = y;
        }

        var w = new double[x.Length];
        // At least one sample, so a zero fade does not divide by zero below.
        int nIn = Math.Max(1, Len(fadeIn));
        int nOut = Math.Max(1, Len(fadeOut));
        for (int i = 0; i < x.Length; i++)
        {
            double g = 1;
            if (i < nIn)
            {
                g *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
            }

            int fromEnd = x.Length - 1 - i;
            if (fromEnd < nOut)
            {
                g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / nOut);
            }

            w[i] = g;
            x[i] *= g;
        }

        // Take out what mean is left in the shape of the window, so the ends stay at zero.
        double sum = 0, wsum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i];
            wsum += w[i];
        }

        double k = sum / wsum;
        for (int i = 0; i < x.Length; i++)
        {
            // The window is 0 at both ends, so this removes the mean without lifting the first or
            // last sample.
            x[i] -= k * w[i];
        }

        // Scaling comes last because it keeps both the zero mean and the zero ends.
        Normalize(x, peakDb);
    }

    public static void Normalize(double[] x, double peakDb)
    {
        double peak = 0;
        foreach (var v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        // A silent buffer has no peak to divide by and stays as it is.
        if (peak <= 0)
        {
            return;
        }

        double g = Db(peakDb) / peak;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }
    }
}

/// <summary>
/// Freq is in hertz, Amp is a linear gain and Tau is a decay time in seconds.
/// </summary>
internal readonly record struct Mode(double Freq, double Amp, double Tau);

// xorshift64*: our own generator so the output never depends on the runtime's Random.
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed)
    {
        state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        // Xorshift maps zero to zero, so a zero state would repeat for ever.
        if (state == 0)
        {
            state = 1;
        }
    }

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, which gives 0 up to but not
    /// including 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public double Noise() => NextDouble() * 2 - 1;
}

// Phase accumulator, so swept and modulated frequencies stay continuous.
internal sealed class Phasor
{
    /// <summary>
    /// Counted in cycles, not radians, and wrapped into one cycle by Advance: 441 Hz adds 0.01 per
    /// sample.
    /// </summary>
    private double phase;

    public double Phase => phase;

    public void Advance(double freq)
    {
        phase += freq / Dsp.SampleRate;
        phase -= Math.Floor(phase);
    }

    public double Sine(double freq)
    {
        double v = Math.Sin(Dsp.TwoPi * phase);
        Advance(freq);
        return v;
    }

    // Band-limited saw (polyBLEP) for the brassy and voiced sounds.
    public double Saw(double freq)
    {
        double dt = freq / Dsp.SampleRate;
        double v = 2 * phase - 1 - PolyBlep(phase, dt);
        Advance(freq);
        return v;
    }

    /// <summary>
    /// Smooths the saw's jump within one sample either side of the wrap. At phase 0 it returns -1,
    /// which turns the raw -1 of the saw into 0.
    /// </summary>
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}

// Trapezoidal state-variable filter: stays stable while the cutoff sweeps.
internal sealed class Svf
{
    /// <summary>
    /// The filter's memory between samples; each filtered signal needs its own instance.
    /// </summary>
    private double ic1, ic2;

    public double Lp { get; private set; }

    public double Bp { get; private set; }

    public double Hp { get; private set; }

    public void Run(double x, double cutoff, double q)
    {
        // The tangent below grows without bound towards half the sample rate, so the cutoff stops
        // at 19845 Hz.
        cutoff = Math.Clamp(cutoff, 10, 0.45 * Dsp.SampleRate);
        double g = Math.Tan(Math.PI * cutoff / Dsp.SampleRate);
        // Damping: a higher q narrows the band output and also raises it, to a gain of q at the
        // cutoff.
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Lp = v2;
        Bp = v1;
        Hp = x - k * v1 - v2;
    }

    /// <summary>
    /// Each call advances the filter by one sample, so use only one of Low, Band or High per sample
    /// on an instance.
    /// </summary>
    public double Low(double x, double cutoff, double q = 0.707)
    {
        Run(x, cutoff, q);
        return Lp;
    }

    public double Band(double x, double cutoff, double q = 0.707)
    {
        Run(x, cutoff, q);
        return Bp;
    }

    public double High(double x, double cutoff, double q = 0.707)
    {
        Run(x, cutoff, q);
        return Hp;
    }
}
