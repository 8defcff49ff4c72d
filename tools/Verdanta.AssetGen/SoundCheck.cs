using Verdanta.AssetGen.Audio;

namespace Verdanta.AssetGen;

static class SoundCheck
{
    public static bool Run(string dir)
    {
        bool ok = true;
        void Fail(string msg) { Console.WriteLine("  FAIL: " + msg); ok = false; }
        Console.WriteLine("sound check");
        var loud = new List<double>();
        foreach (var name in new[] { "Click", "Correct", "Wrong", "Hint", "Change", "Music" })
        {
            var path = Path.Combine(dir, name + ".wav");
            if (!File.Exists(path)) { Fail($"{path} missing"); continue; }
            var (s, rate, ch, bits) = Wav.Read(path);
            var x = s.Select(v => v / 32768f).ToArray();
            double peak = Dsp.Peak(x), rms = Math.Sqrt(x.Average(v => (double)v * v)), dc = x.Average(v => (double)v);
            int clipped = s.Count(v => v >= 32767 || v <= -32767);
            double l = Dsp.MaxLoudness(x, rate);
            loud.Add(l);
            Console.WriteLine($"  {name,-8} {rate} Hz {ch} ch {bits} bit  {x.Length / (double)rate,6:F3} s  {new FileInfo(path).Length / 1024.0,7:F1} KiB  " +
                $"peak {Dsp.Db(peak),6:F1} dBFS  rms {Dsp.Db(rms),6:F1} dBFS  loudest-200ms {l,6:F1} LUFS  clipped {clipped}  dc {dc:F5}");
            if (ch != 1 || bits != 16) Fail($"{name}: want 16-bit mono");
            if (clipped > 0) Fail($"{name}: {clipped} clipped samples");
            if (peak > Math.Pow(10, -0.9 / 20)) Fail($"{name}: peak above the -1 dBFS ceiling");
            if (name == "Music") ok &= Seam(x, rate, new FileInfo(path).Length, Fail);
            else
            {
                if (rate != 44100) Fail($"{name}: want 44100 Hz");
                if (x.Length / (double)rate > 1.5) Fail($"{name}: longer than 1.5 s");
                // One-shots start and end at rest: no pop when played or cut.
                double edge = Math.Max(Math.Abs(x[0]), Math.Abs(x[^1]));
                if (edge > 0.002) Fail($"{name}: starts or ends away from zero ({edge:F4})");
            }
        }
        if (loud.Count > 0)
        {
            double spread = loud.Max() - loud.Min();
            Console.WriteLine($"  loudness spread {spread:F2} LU");
            if (spread > 0.5) Fail("loudness differs by more than 0.5 LU");
        }
        return ok;
    }

    // The jump from the last sample back to the first must look like any other step of the file, in level and slope.
    static bool Seam(float[] x, int rate, long bytes, Action<string> fail)
    {
        bool ok = true;
        int n = x.Length;
        double seconds = n / (double)rate;
        if (seconds < 60 || seconds > 75) { fail($"Music: {seconds:F1} s, want 60-75 s"); ok = false; }
        if (bytes > 4 * 1024 * 1024) { fail($"Music: {bytes} bytes, want under 4 MiB"); ok = false; }
        var d1 = new double[n];
        var d2 = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = x[(i - 1 + n) % n], b = x[i], c = x[(i + 1) % n];
            d1[i] = Math.Abs(b - a);
            d2[i] = Math.Abs(c - 2 * b + a);
        }
        double Pct(double[] v, double p) { var s = (double[])v.Clone(); Array.Sort(s); return s[(int)(p * (s.Length - 1))]; }
        double jump = Math.Abs(x[0] - x[n - 1]);
        double bend = Math.Max(d2[0], d2[n - 1]);
        double p50 = Pct(d1, 0.5), p99 = Pct(d1, 0.99), b99 = Pct(d2, 0.99);
        double Rms(int from, int len) { double q = 0; for (int i = 0; i < len; i++) { double v = x[(from + i + n) % n]; q += v * v; } return Math.Sqrt(q / len); }
        // Level change across a bar line: 50 ms after against 50 ms before. The wrap is the bar line at 0;
        // it must change the level no more than the loop's own bar lines do.
        int w = rate / 20;
        double Step(int at) => Dsp.Db(Rms(at, w)) - Dsp.Db(Rms(at - w, w));
        double bar = Music.BarSeconds * rate;
        var inner = Enumerable.Range(1, Music.Bars - 1).Select(b => Math.Abs(Step((int)Math.Round(b * bar)))).ToList();
        double wrapStep = Math.Abs(Step(0));
        Console.WriteLine($"  seam: last {x[n - 1]:+0.00000;-0.00000} first {x[0]:+0.00000;-0.00000} jump {jump:F5} (median step {p50:F5}, 99th pct {p99:F5}); " +
            $"slope change {bend:F5} (99th pct {b99:F5})");
        Console.WriteLine($"  seam level: {wrapStep:F1} dB across the wrap; the loop's other bar lines {inner.Min():F1}..{inner.Max():F1} dB");
        if (jump > p99) { fail("Music: the wrap jump is larger than 99% of the file's steps"); ok = false; }
        if (bend > b99) { fail("Music: the slope breaks at the wrap"); ok = false; }
        if (wrapStep > inner.Max() + 0.5) { fail("Music: the wrap changes level more than any bar line inside the loop"); ok = false; }
        return ok;
    }
}
