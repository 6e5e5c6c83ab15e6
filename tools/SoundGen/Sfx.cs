/*
 * Synthesises the game's short sound effects, each as a new buffer at Dsp.SampleRate. A public
 * method sets the length, fills the buffer sample by sample or layers shorter pieces with Dsp.Mix,
 * and ends with Dsp.Finish, which fades the ends and sets the peak. Because of that last step,
 * gains inside an effect only balance its layers and do not set its final loudness. The private
 * methods build reusable pieces such as bells, claps and bubbles. Those that take an Rng advance
 * the caller's generator, so the order of calls is part of the result.
 */
namespace SoundGen;

// One method per effect. Every random choice comes from a fixed seed, so the files never change between runs.
internal static class Sfx
{
    public static double[] Click()
    {
        var x = new double[Dsp.Len(0.06)];
        var rng = new Rng(11);
        var f = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            // The three layers differ mostly in decay: a 10 ms body for pitch, with a 3.5 ms tick
            // and 2 ms of noise that mark only the onset.
            double body = Math.Sin(Dsp.TwoPi * 540 * t) * Dsp.Perc(t, 0.0015, 0.010);
            double tick = Math.Sin(Dsp.TwoPi * 1750 * t) * Dsp.Perc(t, 0.0008, 0.0035);
            double grit = f.Band(rng.Noise(), 2600, 0.9) * Dsp.Perc(t, 0.0005, 0.002);
            x[i] = 0.7 * body + 0.3 * tick + 0.6 * grit;
        }

        Dsp.Finish(x, 0.002, 0.012);
        return x;
    }

    public static double[] Push()
    {
        double dur = 0.2;
        var x = new double[Dsp.Len(dur)];
        var rng = new Rng(12);
        var band = new Svf();
        var low = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            // Stays below 1 over the whole buffer, which keeps the sines below from going
            // negative; a negative base raised to 1.5 would give NaN.
            double u = Dsp.Time(i) / dur;
            // Swell quickly, tail off slowly, as a page sweeping past.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.65)), 2);
            // The exponent moves the peak: loudness tops out at about 34% of the length and
            // brightness at about 42%, so the sound still brightens a moment after it is loudest.
            double sweep = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.8)), 1.5);
            double cutoff = 450 + 3200 * sweep;
            double n = rng.Noise();
            // One noise value feeds both filters, so the low layer follows the same rush of air;
            // each filter still needs its own state.
            x[i] = env * (band.Band(n, cutoff, 1.1) + 0.35 * low.Low(n, cutoff * 0.45));
        }

        Dsp.Finish(x, 0.004, 0.015);
        return x;
    }

    public static double[] Win()
    {
        var x = new double[Dsp.Len(0.8)];
        // A rising C major arpeggio over two octaves, with starts 65 ms apart.
        int[] arp = [72, 76, 79, 84, 88, 91];
        for (int k = 0; k < arp.Length; k++)
        {
            bool last = k == arp.Length - 1;
            // The last note rings longer and louder. It starts at 0.325 s and lasts 0.62 s, so Mix
            // cuts its tail at 0.8 s and the fade in Finish hides the cut.
            var note = Bell(Dsp.MidiToHz(arp[k]), last ? 0.62 : 0.3, last ? 0.2 : 0.09);
            Dsp.Mix(x, note, 0.065 * k, last ? 0.9 : 0.7);
        }

        // A quick upward glide under the notes gives the feeling of something starting to spin.
        var glide = new Phasor();
        var rise = new double[Dsp.Len(0.45)];
        for (int i = 0; i < rise.Length; i++)
        {
            double u = Dsp.Time(i) / 0.45;
            // Climbs two octaves, from 330 to 1320 Hz, in equal musical steps per unit of time.
            double f = 330 * Math.Pow(4, u);
            rise[i] = glide.Sine(f) * Math.Sin(Math.PI * u) * 0.5;
        }

        Dsp.Mix(x, rise, 0, 0.35);

        var rng = new Rng(13);
        for (int k = 0; k < 12; k++)
        {
            // Starts by 0.7 s at the latest, so a ping of 0.1 s still fits into the buffer.
            double at = rng.Range(0.3, 0.7);
            double f = rng.Range(2800, 5600);
            var ping = new double[Dsp.Len(0.1)];
            for (int i = 0; i < ping.Length; i++)
            {
                double t = Dsp.Time(i);
                ping[i] = Math.Sin(Dsp.TwoPi * f * t) * Dsp.Perc(t, 0.002, 0.025);
            }

            Dsp.Mix(x, ping, at, rng.Range(0.04, 0.1));
        }

        Dsp.Finish(x, 0.003, 0.04);
        return x;
    }

    public static double[] Applaud()
    {
        double dur = 1.5;
        // Start and length are in seconds. Brass adds 0.07 s of release, so the last note ends at
        // 1.42 s, inside the 1.5 s buffer.
        var x = new double[Dsp.Len(dur)];
        (double At, int Midi, double Len)[] tune =
        [
            (0.00, 67, 0.10), (0.12, 72, 0.10), (0.24, 76, 0.10), (0.36, 79, 0.26),
            (0.66, 76, 0.11), (0.80, 79, 0.55),
        ];
        foreach (var (at, midi, len) in tune)
        {
            Dsp.Mix(x, Brass(Dsp.MidiToHz(midi), len), at, 0.5);
        }

        // The closing chord under the last note.
        foreach (int midi in new[] { 60, 64, 72 })
        {
            Dsp.Mix(x, Brass(Dsp.MidiToHz(midi), 0.52), 0.82, 0.28);
        }

        // Crowd claps: random bursts, thickest just after the fanfare lands.
        var rng = new Rng(14);
        double t0 = 0.25;
        while (t0 < dur - 0.05)
        {
            double u = (t0 - 0.25) / (dur - 0.25);
            // Claps per second: 10 at the start, nearly 59 at about 0.64 s, and back to 10 once u
            // passes 0.625. It never reaches zero, which the division below relies on.
            double density = 10 + 60 * Math.Sin(Math.PI * Math.Min(1, u * 1.6)) * (1 - 0.6 * u);
            // Draws an exponentially distributed gap, the spacing of independent random events,
            // with a mean of about 1 / density. The factor 0.999 keeps the logarithm finite and
            // caps a gap at about 6.9 / density.
            t0 += -Math.Log(1 - rng.NextDouble() * 0.999) / density;
            // The step above can carry t0 past the end; Mix then drops the clap or its tail.
            Dsp.Mix(x, Clap(rng), t0, rng.Range(0.06, 0.16) * (1 - 0.7 * u));
        }

        Dsp.Finish(x, 0.003, 0.08);
        return x;
    }

    public static double[] GameLose()
    {
        // Four notes falling by semitones, of which only the last droops. It ends at 0.78 + 0.30 +
        // 0.09 = 1.17 s, just inside the buffer.
        var x = new double[Dsp.Len(1.2)];
        (double At, int Midi, double Len, bool Droop)[] tune =
        [
            (0.00, 67, 0.22, false), (0.26, 66, 0.22, false), (0.52, 65, 0.22, false), (0.78, 64, 0.30, true),
        ];
        foreach (var (at, midi, len, droop) in tune)
        {
            Dsp.Mix(x, Mellow(Dsp.MidiToHz(midi), len, droop), at, 0.6);
        }

        Dsp.Finish(x, 0.003, 0.04);
        return x;
    }

    public static double[] Select()
    {
        var x = new double[Dsp.Len(0.12)];
        var rng = new Rng(15);
        var f = new Svf();
        var phase = new Phasor();
        var over = new Phasor();
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            // A small pitch drop at the onset reads as "pop"; the inharmonic overtone as wood.
            double bend = 1 + 0.25 * Math.Exp(-t / 0.004);
            double knock = phase.Sine(760 * bend) * Dsp.Perc(t, 0.001, 0.024);
            // Uses the same bend as the knock, so both partials drop together and are heard as one
            // object.
            double upper = over.Sine(760 * 2.63 * bend) * Dsp.Perc(t, 0.001, 0.009);
            double tap = f.Low(rng.Noise(), 2200) * Dsp.Perc(t, 0.0005, 0.0025);
            x[i] = knock + 0.35 * upper + 0.5 * tap;
        }

        Dsp.Finish(x, 0.002, 0.02);
        return x;
    }

    public static double[] HitMetal()
    {
        var x = new double[Dsp.Len(0.5)];
        var rng = new Rng(16);
        var hp = new Svf();
        var ring = new Phasor();
        var mod = new Phasor();
        // The modes at 523 and 526 Hz beat against each other three times a second, which makes
        // the ring shimmer; higher modes die sooner, as in struck metal.
        Mode[] clang =
        [
            new(523, 1.0, 0.20), new(526, 0.6, 0.18), new(1187, 0.7, 0.14), new(1871, 0.5, 0.10),
            new(2633, 0.35, 0.07), new(3455, 0.25, 0.05), new(4410, 0.15, 0.035),
        ];
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            double snap = hp.High(rng.Noise(), 3000) * Dsp.Perc(t, 0.0004, 0.004);
            double jaw = Math.Sin(Dsp.TwoPi * 170 * t) * Dsp.Perc(t, 0.001, 0.03);
            double index = 2.2 * Math.Exp(-t / 0.06);
            // Both phases are read before they advance. The ratio of 1.414 puts the sidebands off
            // the harmonic series, which gives a clank instead of a note.
            double fm = Math.Sin(Dsp.TwoPi * ring.Phase + index * Math.Sin(Dsp.TwoPi * mod.Phase)) * Dsp.Perc(t, 0.001, 0.09);
            ring.Advance(910);
            mod.Advance(910 * 1.414);
            // Starts 3 ms after the snap; Perc returns 0 for the negative times before that.
            double bell = Dsp.Ring(t - 0.003, clang, 0.001);
            x[i] = 1.2 * snap + 0.6 * jaw + 0.35 * fm + 0.45 * bell;
        }

        Dsp.Finish(x, 0.002, 0.12);
        return x;
    }

    public static double[] Explosion()
    {
        double dur = 1.2;
        var x = new double[Dsp.Len(dur)];
        var rng = new Rng(17);
        var body = new Svf();
        var rumble = new Svf();
        var thump = new Phasor();
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            // The pitch falls from 115 Hz towards 35 Hz.
            double boomFreq = 35 + 80 * Math.Exp(-t / 0.12);
            double boom = thump.Sine(boomFreq) * Dsp.Perc(t, 0.004, 0.28);
            double n = rng.Noise();
            double roar = body.Low(n, 180 + 4200 * Math.Exp(-t / 0.1), 0.8) * Dsp.Perc(t, 0.005, 0.3);
            double low = rumble.Low(n, 140) * Dsp.Perc(t, 0.02, 0.45);
            // The rumble needs the largest gain because a 140 Hz low-pass lets through only a
            // small part of the noise.
            x[i] = 1.1 * boom + 0.7 * roar + 2.5 * low;
        }

        // Crackles are short filtered grains, not raw impulses, so they never tick.
        for (int k = 0; k < 9; k++)
        {
            // A power above 1 crowds the grains towards the start: a draw of 0.5 lands at 0.189 s,
            // not at the midpoint of 0.255 s.
            double at = 0.03 + 0.45 * Math.Pow(rng.NextDouble(), 1.5);
            Dsp.Mix(x, Grain(rng, rng.Range(1400, 3000), 0.004), at, rng.Range(0.08, 0.2) * (1 - at));
        }

        // A little saturation makes the boom punchier and more cartoon-like.
        Dsp.Normalize(x, 0);
        Dsp.SoftClip(x, 1.8);
        Dsp.Finish(x, 0.003, 0.2);
        return x;
    }

    public static double[] Kata()
    {
        var x = new double[Dsp.Len(0.2)];
        // The latch modes are high and gone within a few hundredths of a second; the door modes
        // are lower and ring longer, for the heavier thump.
        Mode[] latch = [new(2300, 1.0, 0.010), new(3720, 0.7, 0.007), new(5230, 0.4, 0.005)];
        Mode[] door = [new(185, 1.0, 0.045), new(430, 0.8, 0.028), new(960, 0.5, 0.014), new(1610, 0.3, 0.008)];
        // Latch, door, then a faint latch again at 85 ms. Separate seeds keep the two latch sounds
        // from having identical noise.
        Dsp.Mix(x, Knock(latch, 18, 0.003, 6000), 0.004, 0.45);
        Dsp.Mix(x, Knock(door, 19, 0.006, 1800), 0.05, 1.0);
        Dsp.Mix(x, Knock(latch, 20, 0.002, 6000), 0.085, 0.2);
        Dsp.Finish(x, 0.002, 0.03);
        return x;
    }

    public static double[] Break()
    {
        double dur = 0.7;
        var x = new double[Dsp.Len(dur)];
        var rng = new Rng(21);

        var crunch = new double[Dsp.Len(0.25)];
        var lp = new Svf();
        for (int i = 0; i < crunch.Length; i++)
        {
            double t = Dsp.Time(i);
            crunch[i] = lp.Low(rng.Noise(), 2500) * Dsp.Perc(t, 0.002, 0.04)
                + Math.Sin(Dsp.TwoPi * (55 + 40 * Math.Exp(-t / 0.03)) * t) * Dsp.Perc(t, 0.002, 0.07);
        }

        Dsp.Mix(x, crunch, 0.005, 1.0);

        // Falling pieces: many early, fewer later, each a short resonant knock.
        for (int k = 0; k < 38; k++)
        {
            // Stays below 0.61 s, so a piece of 0.08 s fits and the square root in the next line
            // never sees a negative number.
            double at = 0.01 + 0.6 * Math.Pow(rng.NextDouble(), 1.7);
            double loud = rng.Range(0.25, 0.8) * Math.Sqrt(1 - at / dur);
            Dsp.Mix(x, Debris(rng), at, loud);
        }

        // Drawn from the same generator after the pieces, so changing their number also changes
        // this noise.
        var rumble = new double[x.Length];
        var rl = new Svf();
        for (int i = 0; i < rumble.Length; i++)
        {
            double t = Dsp.Time(i);
            rumble[i] = rl.Low(rng.Noise(), 320) * Dsp.Perc(t, 0.01, 0.22);
        }

        Dsp.Mix(x, rumble, 0, 1.6);
        Dsp.Finish(x, 0.002, 0.06);
        return x;
    }

    public static double[] Puke()
    {
        double dur = 0.7;
        var x = new double[Dsp.Len(dur)];
        var src = new Phasor();
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            double u = t / dur;
            // Voice sags in pitch and wobbles like a gurgle.
            double wobble = 1 + 0.07 * Math.Sin(Dsp.TwoPi * 13 * t) * Math.Min(1, t / 0.15);
            // Sags from 185 Hz to about 115 Hz over the sound, before the wobble of up to 7%.
            double pitch = (185 * Math.Pow(0.62, u)) * wobble;
            double voice = src.Saw(pitch);

            // Lips closed ("b") opening to "eh", then slumping toward "uh".
            double open = 1 - Math.Exp(-t / 0.04);
            double slump = Math.Clamp((t - 0.3) / 0.35, 0, 1);
            // The first resonance opens from 280 to 620 Hz and settles at 560; the second goes
            // from 900 to 1850 and falls back to 1200. The slump runs from 0.3 to 0.65 s.
            double fa = 280 + (620 - 280) * open - 60 * slump;
            double fb = 900 + (1850 - 900) * open - 650 * slump;
            // Three band filters side by side act as the resonances of a mouth. They all take the
            // raw voice, not each other's output, and the high q makes each one stand out.
            double vowel = f1.Band(voice, fa, 6) + 0.6 * f2.Band(voice, fb, 8) + 0.2 * f3.Band(voice, 2600, 8);

            double flutter = 0.75 + 0.25 * Math.Sin(Dsp.TwoPi * 9 * t);
            // The release is over at 0.68 s, before the buffer ends.
            double env = Dsp.Perc(t, 0.03, 10) * Dsp.Release(t, 0.5, 0.18) * flutter;
            x[i] = vowel * env;
        }

        // Bubbly blips on top keep it comic rather than gross.
        var rng = new Rng(22);
        for (int k = 0; k < 7; k++)
        {
            double at = rng.Range(0.25, 0.6);
            Dsp.Mix(x, Bubble(rng.Range(260, 520), rng.Range(0.012, 0.022), 3.0), at, rng.Range(0.1, 0.2));
        }

        Dsp.Finish(x, 0.004, 0.04);
        return x;
    }

    public static double[] Drop()
    {
        var x = new double[Dsp.Len(0.3)];
        var rng = new Rng(23);
        // Glides from 240 Hz towards 240 * 3.2 = 768 Hz and lasts 0.245 s, so it fits into the 0.3
        // s buffer.
        Dsp.Mix(x, Bubble(240, 0.035, 2.2), 0.004, 1.0);

        var thud = new double[Dsp.Len(0.2)];
        var ph = new Phasor();
        var hollow = new Svf();
        for (int i = 0; i < thud.Length; i++)
        {
            double t = Dsp.Time(i);
            // The falling sine gives the weight, while noise through a narrow band at 310 Hz rings
            // like a hollow vessel.
            thud[i] = ph.Sine(60 + 90 * Math.Exp(-t / 0.02)) * Dsp.Perc(t, 0.002, 0.05)
                + 0.5 * hollow.Band(rng.Noise(), 310, 9) * Dsp.Perc(t, 0.003, 0.06);
        }

        Dsp.Mix(x, thud, 0.004, 0.7);
        // A smaller second plop, as it settles at the bottom.
        Dsp.Mix(x, Bubble(330, 0.02, 2.0), 0.13, 0.3);
        Dsp.Finish(x, 0.002, 0.04);
        return x;
    }

    public static double[] WaterSplash()
    {
        double dur = 0.6;
        var x = new double[Dsp.Len(dur)];
        var rng = new Rng(24);
        var band = new Svf();
        var hiss = new Svf();
        var low = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = Dsp.Time(i);
            // One noise value drives all three filters, so splash, spray and impact sound like one
            // burst with its bands fading at different speeds.
            double n = rng.Noise();
            double centre = 1200 + 1600 * Math.Exp(-t / 0.08);
            double splash = band.Band(n, centre, 0.8) * Dsp.Perc(t, 0.008, 0.11);
            double spray = hiss.High(n, 4500) * Dsp.Perc(t, 0.006, 0.07);
            double impact = low.Low(n, 500) * Dsp.Perc(t, 0.002, 0.015);
            x[i] = splash + 0.35 * spray + 0.8 * impact;
        }

        for (int k = 0; k < 14; k++)
        {
            double at = 0.03 + 0.45 * Math.Pow(rng.NextDouble(), 1.3);
            double size = rng.Range(0.008, 0.022);
            // Later bubbles are quieter. The start stays below 0.48 s, so the last factor does not
            // fall under 0.2.
            double loud = rng.Range(0.15, 0.45) * (1 - at / dur);
            Dsp.Mix(x, Bubble(rng.Range(600, 1700), size, rng.Range(1.5, 3.0)), at, loud);
        }

        Dsp.Finish(x, 0.003, 0.08);
        return x;
    }

    public static double[] Walk()
    {
        var x = new double[Dsp.Len(1.0)];
        // Two steps half a second apart, so the loop keeps the same pace across its seam.
        Dsp.Mix(x, Step(new Rng(25), 1.0), 0.25, 1.0);
        // The second step has its own seed and is lower and softer, so the two feet differ. It
        // ends at 0.95 s, which leaves the fades in Finish clear of both steps.
        Dsp.Mix(x, Step(new Rng(26), 0.92), 0.75, 0.85);
        Dsp.Finish(x, 0.005, 0.01);
        return x;
    }

    /// <summary>
    /// Here len includes the 20 ms release, unlike in Brass and Mellow, which add theirs on top.
    /// </summary>
    private static double[] Bell(double freq, double len, double tau)
    {
        var y = new double[Dsp.Len(len)];
        var car = new Phasor();
        var mod = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // The overtones are strongest at the strike and fade within about a tenth of a second,
            // leaving a nearly pure tone.
            double index = 1.4 * Math.Exp(-t / 0.08) + 0.2;
            double s = Math.Sin(Dsp.TwoPi * car.Phase + index * Math.Sin(Dsp.TwoPi * mod.Phase));
            car.Advance(freq);
            mod.Advance(freq * 2);
            y[i] = s * Dsp.Perc(t, 0.003, tau) * Dsp.Release(t, len - 0.02, 0.02);
        }

        return y;
    }

    private static double[] Brass(double freq, double len)
    {
        double release = 0.07;
        var y = new double[Dsp.Len(len + release)];
        var osc = new Phasor();
        var osc2 = new Phasor();
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            double vib = 1 + 0.005 * Math.Sin(Dsp.TwoPi * 5.5 * t) * Math.Clamp((t - 0.12) / 0.15, 0, 1);
            // The second saw is 0.4% sharp and a little quieter, which thickens the tone like two
            // players.
            double saw = osc.Saw(freq * vib) + 0.6 * osc2.Saw(freq * vib * 1.004);
            // The brightness blooms on the attack, like a horn player's breath.
            double bloom = 1 - Math.Exp(-t / 0.025);
            // The cutoff follows the note, so high and low notes have the same colour: 1.5 times
            // the pitch at the start, about 6.4 times at 0.1 s, and then sinking towards 3 times.
            double cutoff = freq * (1.5 + 4.5 * bloom * Math.Exp(-t / 0.4) + 1.5 * bloom);
            double amp = Dsp.Perc(t, 0.018, 1.2) * Dsp.Release(t, len, release);
            y[i] = f.Low(saw, cutoff, 0.9) * amp;
        }

        return y;
    }

    private static double[] Clap(Rng rng)
    {
        var y = new double[Dsp.Len(0.06)];
        var f = new Svf();
        double centre = rng.Range(900, 2200);
        double tau = rng.Range(0.006, 0.014);
        // Real claps smear into a few micro-bursts a few ms apart.
        double gap = rng.Range(0.003, 0.007);
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // Three bursts at 0, gap and 2 * gap. The first two die at 0.4 of tau and only the
            // last rings out in full.
            double env = Dsp.Perc(t, 0.0005, tau * 0.4) * 0.6 + Dsp.Perc(t - gap, 0.0005, tau * 0.4) * 0.7 + Dsp.Perc(t - 2 * gap, 0.0005, tau);
            y[i] = f.Band(rng.Noise(), centre, 1.4) * env;
        }

        return y;
    }

    private static double[] Mellow(double freq, double len, bool droop)
    {
        double release = 0.09;
        var y = new double[Dsp.Len(len + release)];
        var ph = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // The droop begins after 50 ms and approaches 0.9 of a semitone; dividing by 12 turns
            // semitones into octaves for the power of two.
            double bend = droop ? Math.Pow(2, -0.9 * Math.Clamp((t - 0.05) / (len + release), 0, 1) / 12) : 1;
            double vib = droop ? 1 + 0.01 * Math.Sin(Dsp.TwoPi * 5 * t) * Math.Clamp(t / 0.15, 0, 1) : 1;
            // Read before Advance, so the partials of one sample share the same phase and the note
            // starts at zero.
            double p = ph.Phase;
            ph.Advance(freq * bend * vib);
            double s = Math.Sin(Dsp.TwoPi * p) + 0.3 * Math.Sin(2 * Dsp.TwoPi * p) + 0.1 * Math.Sin(3 * Dsp.TwoPi * p);
            // A soft swell on each note gives the "wah" of a sighing horn.
            double swell = 0.6 + 0.4 * Math.Sin(Math.PI * Math.Clamp(t / (len + release), 0, 1));
            y[i] = s * Dsp.Perc(t, 0.02, 2.0) * swell * Dsp.Release(t, len, release);
        }

        return y;
    }

    /// <summary>
    /// Seeds its own generator, so a knock sounds the same wherever it is used and does not disturb
    /// other random draws.
    /// </summary>
    private static double[] Knock(Mode[] modes, ulong seed, double noiseTau, double noiseCut)
    {
        var y = new double[Dsp.Len(0.15)];
        var rng = new Rng(seed);
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            y[i] = Dsp.Ring(t, modes, 0.0008) + 0.8 * f.Low(rng.Noise(), noiseCut) * Dsp.Perc(t, 0.0004, noiseTau);
        }

        return y;
    }

    private static double[] Debris(Rng rng)
    {
        var y = new double[Dsp.Len(0.08)];
        var f = new Svf();
        // These four draws make each piece a different size and material. They come before the
        // noise, so reordering them changes every piece that follows.
        double centre = rng.Range(350, 2600);
        double q = rng.Range(2, 6);
        double tau = rng.Range(0.005, 0.02);
        double tok = rng.Range(500, 1500);
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            y[i] = f.Band(rng.Noise(), centre, q) * Dsp.Perc(t, 0.0006, tau) * 1.5
                + 0.3 * Math.Sin(Dsp.TwoPi * tok * t) * Dsp.Perc(t, 0.0006, 0.008);
        }

        return y;
    }

    private static double[] Grain(Rng rng, double centre, double tau)
    {
        // Eight decay times bring the level below a thousandth, so the grain can stop without a
        // release; Bubble does much the same with seven.
        var y = new double[Dsp.Len(tau * 8)];
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            y[i] = f.Band(rng.Noise(), centre, 2.5) * Dsp.Perc(t, 0.001, tau);
        }

        return y;
    }

    // A bubble rings at a pitch that rises as it closes: the "plop".
    private static double[] Bubble(double freq, double tau, double rise)
    {
        var y = new double[Dsp.Len(tau * 7)];
        var ph = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // Rises from freq towards freq * (1 + rise), covering about 63% of the way in 1.5 tau,
            // so most of the climb is heard before the bubble fades.
            double f = freq * (1 + rise * (1 - Math.Exp(-t / (tau * 1.5))));
            y[i] = ph.Sine(f) * Dsp.Perc(t, 0.0015, tau);
        }

        return y;
    }

    private static double[] Step(Rng rng, double pitch)
    {
        var y = new double[Dsp.Len(0.2)];
        var ph = new Phasor();
        var thud = new Svf();
        var scuff = new Svf();
        var soft = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            double n = rng.Noise();
            // The heel is a sine falling from 105 towards 60 Hz, scaled by pitch, plus dull noise
            // for the contact with the floor.
            double heel = ph.Sine(pitch * (60 + 45 * Math.Exp(-t / 0.015))) * Dsp.Perc(t, 0.003, 0.03)
                + 0.8 * thud.Low(n, 550 * pitch) * Dsp.Perc(t, 0.002, 0.022);
            // The toe lands 40 ms after the heel. Its filter runs from the first sample, so it has
            // already settled when the envelope opens.
            double toe = scuff.Band(n, 1300 * pitch, 0.7) * Dsp.Perc(t - 0.04, 0.008, 0.03);
            // A final low-pass over the sum takes the edge off both parts, like a soft sole.
            y[i] = soft.Low(heel + 0.35 * toe, 2600);
        }

        return y;
    }
}
