/*
 * Renders the looping background tune as one buffer of 64 beats, 1,693,440 samples or 38.4
 * seconds. Render walks the bars, turns chord names and melody tokens into MIDI numbers, and has
 * the instrument methods synthesise each note into a fresh array. Loop.Place then adds that array
 * at its beat, wrapping at the end. One Rng runs through all bars, so adding, removing or
 * reordering a random draw changes what comes after it. Once all bars are placed, the buffer is
 * centred and scaled to its peak.
 */
using System.Globalization;

namespace SoundGen;

// The background tune: 16 bars of 4/4 at 100 bpm in C major.
// Notes are written into the loop buffer modulo its length, so anything that rings past
// the last bar lands on the first one: the file is exactly one period of an endless loop.
internal static class Music
{
    private const int Bpm = 100;
    private const int BeatsPerBar = 4;
    private const double PeakDb = -3.0;

    // One beat is 26460 samples at 100 bpm, so every grid point falls on a whole sample.
    private static readonly int SamplesPerBeat = Dsp.SampleRate * 60 / Bpm;

    /// <summary>
    /// One chord per bar, and its length sets the number of bars; Melody is read with the same
    /// index and needs an entry for each.
    /// </summary>
    private static readonly string[] Chords =
    [
        "C", "Am", "F", "G", "C", "Am", "Dm", "G",
        "F", "G", "Em", "Am", "Dm", "G", "C", "G7",
    ];

    // note:beats, "r" is a rest; every bar must add up to four beats.
    private static readonly string[] Melody =
    [
        "E5:1 G5:1 E5:.5 D5:.5 C5:1",
        "A4:1.5 C5:.5 E5:1 D5:1",
        "C5:1 A4:.5 C5:.5 F5:1.5 E5:.5",
        "D5:3 r:1",
        "E5:1 G5:1 C6:1 B5:.5 A5:.5",
        "G5:1.5 E5:.5 C5:1 E5:1",
        "F5:1 E5:.5 D5:.5 A4:1 D5:1",
        "B4:1 D5:1 G4:2",
        "A5:1.5 G5:.5 F5:1 A5:1",
        "G5:1.5 F5:.5 D5:1 B4:1",
        "E5:1 G5:1 B5:1 G5:1",
        "A5:2 E5:1 C5:1",
        "D5:1 F5:1 A5:1.5 G5:.5",
        "F5:1 D5:1 B4:1 D5:1",
        "C5:1 E5:1 G5:.5 E5:.5 C5:1",
        "D5:1.5 B4:.5 G4:1 r:1",
    ];

    public static double[] Render()
    {
        // Each name must be known to ChordOf, which throws on others.
        int bars = Chords.Length;
        var loop = new Loop(bars * BeatsPerBar * SamplesPerBeat);
        var rng = new Rng(31);

        for (int bar = 0; bar < bars; bar++)
        {
            double b0 = bar * BeatsPerBar;
            var chord = ChordOf(Chords[bar]);

            // Bass: root, a pickup on the root, the fifth, then the third walking on.
            loop.Place(Bass(chord.Bass, Sec(1.4)), b0, 0.42);
            // Sounds on the half beat after beat two: 1.5 beats is 39690 samples into the bar.
            loop.Place(Bass(chord.Bass, Sec(0.4)), b0 + 1.5, 0.25);
            loop.Place(Bass(chord.Bass + 7, Sec(0.9)), b0 + 2, 0.34);
            // The third lies 3 semitones above the root in a minor chord and 4 in a major one.
            loop.Place(Bass(chord.Bass + (chord.Minor ? 3 : 4), Sec(0.85)), b0 + 3, 0.3);

            foreach (int k in chord.Keys)
            {
                // The full chord on the first beat, then a softer and duller one at 2.5 beats,
                // since a lower vel also lowers the FM index.
                loop.Place(Keys(k, Sec(1.4), 0.9), b0, 0.14 * Vary(rng));
                loop.Place(Keys(k, Sec(1.3), 0.6), b0 + 2.5, 0.1 * Vary(rng));
            }

            // Runs in beats from the start of the tune, not of the bar, because Place expects
            // that.
            double beat = b0;
            foreach (var token in Melody[bar].Split(' '))
            {
                var parts = token.Split(':');
                double len = double.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] != "r")
                {
                    // The release starts at 92% of the slot and lasts 0.12 s, so a one-beat note
                    // ends at 0.672 s and slightly overlaps the next, which starts at 0.6 s.
                    var note = Lead(NoteToMidi(parts[0]), Sec(len * 0.92));
                    double g = 0.3 * Vary(rng);
                    loop.Place(note, beat, g);
                    // Echo taps: placed like notes, so they wrap round the seam too.
                    loop.Place(note, beat + 0.75, g * 0.22);
                    loop.Place(note, beat + 1.5, g * 0.08);
                }

                beat += len;
            }

            // Stops the render when a bar is too short or too long, since its notes would no
            // longer line up with the chords. Dropping "r:1" from bar 4 leaves 3 beats and throws.
            // The tolerance absorbs rounding in the summed lengths.
            if (Math.Abs(beat - b0 - BeatsPerBar) > 1e-9)
            {
                throw new InvalidOperationException($"melody bar {bar + 1} has {beat - b0} beats");
            }

            loop.Place(Kick(), b0, 0.3);
            loop.Place(Kick(), b0 + 2, 0.22);
            loop.Place(Brush(rng), b0 + 1, 0.05);
            loop.Place(Brush(rng), b0 + 3, 0.05);
            for (int e = 0; e < 8; e++)
            {
                // Odd eighths fall between the beats and are louder, which gives the shaker its
                // off-beat lilt.
                double g = e % 2 == 1 ? 0.028 : 0.016;
                loop.Place(Shaker(rng), b0 + e * 0.5, g * Vary(rng));
            }
        }

        var x = loop.Samples;
        // A constant shift keeps the seam continuous; a filter here would not.
        double mean = x.Average();
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }

        // Normalize rather than Finish, whose fades would leave a gap at the seam on each pass of
        // the loop.
        Dsp.Normalize(x, PeakDb);
        return x;
    }

    private static double Sec(double beats) => beats * 60.0 / Bpm;

    /// <summary>
    /// Varies loudness from 90% to 105% so repeated notes differ; each call uses up one draw.
    /// </summary>
    private static double Vary(Rng rng) => rng.Range(0.9, 1.05);

    /// <summary>
    /// Accepts a capital letter, an optional # or b, then the octave. E5 gives 12 * 6 + 4 = 76, and
    /// Bb3 gives 12 * 4 + 10 = 58.
    /// </summary>
    private static double NoteToMidi(string name)
    {
        int pc = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note {name}"),
        };
        int i = 1;
        if (name[i] == '#')
        {
            pc++;
            i++;
        }
        else if (name[i] == 'b')
        {
            pc--;
            i++;
        }

        int octave = int.Parse(name.AsSpan(i), CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    /// <summary>
    /// Gives the bass note, the minor flag and three chord notes as MIDI numbers. The chord notes
    /// stay between 53 and 65, so the hand moves little from chord to chord.
    /// </summary>
    private static Chord ChordOf(string name) => name switch
    {
        "C" => new(48, false, [55, 60, 64]),
        "Am" => new(45, true, [57, 60, 64]),
        "F" => new(41, false, [57, 60, 65]),
        "G" => new(43, false, [55, 59, 62]),
        "Dm" => new(50, true, [57, 62, 65]),
        "Em" => new(40, true, [55, 59, 64]),
        "G7" => new(43, false, [53, 59, 62]),
        _ => throw new FormatException($"unknown chord {name}"),
    };

    // Warm electric-piano tone: two-operator FM whose brightness fades after the strike.
    private static double[] Keys(int midi, double len, double vel)
    {
        double release = 0.15;
        double f = Dsp.MidiToHz(midi);
        // The release is added on top of len, so the envelope reaches zero just as the buffer
        // ends.
        var y = new double[Dsp.Len(len + release)];
        var car = new Phasor();
        var mod = new Phasor();
        var car2 = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // The modulation depth falls from 1.55 to 0.25 times vel, so the tone opens bright and
            // mellows.
            double index = vel * (0.25 + 1.3 * Math.Exp(-t / 0.3));
            double m = Math.Sin(Dsp.TwoPi * mod.Phase);
            double s = Math.Sin(Dsp.TwoPi * car.Phase + index * m) + 0.5 * Math.Sin(Dsp.TwoPi * car2.Phase + 0.5 * index * m);
            car.Advance(f);
            // A detune of 0.3% makes the two carriers drift against each other, about 0.8 times a
            // second at middle C.
            car2.Advance(f * 1.003);
            mod.Advance(f);
            y[i] = s * Dsp.Perc(t, 0.004, 1.1) * Dsp.Release(t, len, release);
        }

        return y;
    }

    private static double[] Bass(int midi, double len)
    {
        double release = 0.08;
        double f = Dsp.MidiToHz(midi);
        var y = new double[Dsp.Len(len + release)];
        var ph = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            double p = Dsp.TwoPi * ph.Phase;
            ph.Advance(f);
            // Whole multiples of one phase stay continuous when it wraps, so a single Phasor can
            // drive all three partials.
            double s = Math.Sin(p) + 0.3 * Math.Sin(2 * p) + 0.1 * Math.Sin(3 * p);
            // The 10 s decay hardly matters in a short note; the second factor shapes it by
            // sinking from 1 towards 0.5.
            double env = Dsp.Perc(t, 0.006, 10) * (0.5 + 0.5 * Math.Exp(-t / 0.25));
            y[i] = s * env * Dsp.Release(t, len, release);
        }

        return y;
    }

    // Soft flute-like lead with a vibrato that grows in on longer notes.
    private static double[] Lead(double midi, double len)
    {
        double release = 0.12;
        double f = Dsp.MidiToHz(midi);
        var y = new double[Dsp.Len(len + release)];
        var ph = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // The vibrato is absent for 0.15 s and reaches its full 0.4% at 0.45 s, so short notes
            // stay nearly straight.
            double vib = 1 + 0.004 * Math.Sin(Dsp.TwoPi * 5.2 * t) * Math.Clamp((t - 0.15) / 0.3, 0, 1);
            double p = Dsp.TwoPi * ph.Phase;
            ph.Advance(f * vib);
            double s = Math.Sin(p) + 0.2 * Math.Sin(2 * p) + 0.06 * Math.Sin(3 * p);
            double env = Dsp.Perc(t, 0.035, 10) * (0.75 + 0.25 * Math.Exp(-t / 0.8));
            y[i] = s * env * Dsp.Release(t, len, release);
        }

        return y;
    }

    private static double[] Kick()
    {
        var y = new double[Dsp.Len(0.35)];
        var ph = new Phasor();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            // The pitch falls from 120 Hz towards 50 Hz; the release ends at 0.35 s, together with
            // the buffer.
            y[i] = ph.Sine(50 + 70 * Math.Exp(-t / 0.03)) * Dsp.Perc(t, 0.002, 0.09) * Dsp.Release(t, 0.3, 0.05);
        }

        return y;
    }

    /// <summary>
    /// Draws one noise value per sample from the shared generator, 13230 in all, so a new length
    /// shifts later random values.
    /// </summary>
    private static double[] Brush(Rng rng)
    {
        var y = new double[Dsp.Len(0.3)];
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            y[i] = f.Band(rng.Noise(), 1900, 0.7) * Dsp.Perc(t, 0.004, 0.07) * Dsp.Release(t, 0.25, 0.05);
        }

        return y;
    }

    private static double[] Shaker(Rng rng)
    {
        var y = new double[Dsp.Len(0.12)];
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.Time(i);
            y[i] = f.High(rng.Noise(), 6500) * Dsp.Perc(t, 0.005, 0.025) * Dsp.Release(t, 0.09, 0.03);
        }

        return y;
    }

    private readonly record struct Chord(int Bass, bool Minor, int[] Keys);

    /// <summary>
    /// A ring buffer for the whole tune: notes add up, and nothing is cut at the end.
    /// </summary>
    private sealed class Loop(int length)
    {
        public double[] Samples { get; } = new double[length];

        public void Place(double[] note, double beat, double gain)
        {
            // Beat must not be negative, as the remainder below would then give a negative index.
            // The second echo of the last G4 starts at beat 63.5 and lasts about 1.12 beats, so
            // its tail lands in the first 0.62 beats of the loop.
            int start = (int)Math.Round(beat * SamplesPerBeat);
            for (int i = 0; i < note.Length; i++)
            {
                Samples[(start + i) % Samples.Length] += note[i] * gain;
            }
        }
    }
}
