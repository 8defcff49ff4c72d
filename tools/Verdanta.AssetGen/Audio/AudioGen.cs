namespace Verdanta.AssetGen.Audio;

static class AudioGen
{
    public const double CeilingDb = -1.0;
    public const double MaxTargetLufs = -16.0;

    public static IEnumerable<(string Name, float[] Samples, int Rate)> Render() =>
    [
        ("Click", Sounds.Click(), Sounds.Rate),
        ("Correct", Sounds.Correct(), Sounds.Rate),
        ("Wrong", Sounds.Wrong(), Sounds.Rate),
        ("Hint", Sounds.Hint(), Sounds.Rate),
        ("Change", Sounds.Change(), Sounds.Rate),
        ("Music", Music.Render(), Music.Rate),
    ];

    // Every clip is brought to one loudness: the loudest the quietest-allowed clip can reach with its peak
    // under the ceiling (at most MaxTargetLufs), so nothing has to be limited or clipped.
    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var clips = Render().ToList();
        var measured = clips.Select(c => (c.Name, L: Dsp.MaxLoudness(c.Samples, c.Rate), P: Dsp.Db(Dsp.Peak(c.Samples)))).ToList();
        double target = Math.Min(MaxTargetLufs, measured.Min(m => m.L + (CeilingDb - m.P)));
        ulong seed = 0xD17E;
        foreach (var (name, x, rate) in clips)
        {
            var m = measured.First(q => q.Name == name);
            float g = (float)Math.Pow(10, (target - m.L) / 20);
            for (int i = 0; i < x.Length; i++) x[i] *= g;
            Wav.Write(Path.Combine(dir, name + ".wav"), x, rate, seed++);
        }
        Console.WriteLine($"wrote {clips.Count} sounds to {dir} at {target:F1} LUFS (loudest 200 ms, K-weighted)");
    }
}
