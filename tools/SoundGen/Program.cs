/*
 * Renders the named sounds into WAV files in the folder given as the only argument, one after
 * another, and prints each length in seconds.
 */
using SoundGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundGen <output folder>");
    return 2;
}

var folder = args[0];
Directory.CreateDirectory(folder);

// Holds method references, so nothing is rendered until the loop calls make; each name becomes a
// file name.
var sounds = new (string Name, Func<double[]> Make)[]
{
    ("click", Sfx.Click),
    ("push", Sfx.Push),
    ("win", Sfx.Win),
    ("applaud", Sfx.Applaud),
    ("gamelose", Sfx.GameLose),
    ("select", Sfx.Select),
    ("hitmetal", Sfx.HitMetal),
    ("explosion", Sfx.Explosion),
    ("kata", Sfx.Kata),
    ("break", Sfx.Break),
    ("puke", Sfx.Puke),
    ("drop", Sfx.Drop),
    ("waterSplash", Sfx.WaterSplash),
    ("walk", Sfx.Walk),
    ("bgmusic", Music.Render),
};

foreach (var (name, make) in sounds)
{
    var samples = make();
    var path = Path.Combine(folder, name + ".wav");
    Wav.Write(path, samples);
    Console.WriteLine($"{name,-12} {samples.Length / (double)Dsp.SampleRate,7:F3} s");
}

return 0;
