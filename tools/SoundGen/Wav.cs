/*
 * Writes samples to a WAV file, computing the header sizes from the sample count so nothing is
 * patched afterwards.
 */
using System.Text;

namespace SoundGen;

internal static class Wav
{
    // 16-bit PCM mono; plain rounding (no dither) keeps the output byte-identical run to run.
    public static void Write(string path, double[] samples)
    {
        const short channels = 1;
        const short bits = 16;
        int blockAlign = channels * bits / 8;
        int dataBytes = samples.Length * blockAlign;

        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts everything after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        // The cast selects the two-byte overload; a plain int would shift every later field.
        w.Write((short)1);
        w.Write(channels);
        w.Write(Dsp.SampleRate);
        w.Write(Dsp.SampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping keeps the short cast in range; -1.0 becomes -32767, not -32768.
            double v = Math.Clamp(s, -1.0, 1.0) * short.MaxValue;
            w.Write((short)Math.Round(v, MidpointRounding.AwayFromZero));
        }
    }
}
