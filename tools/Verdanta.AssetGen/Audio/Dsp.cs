namespace Verdanta.AssetGen.Audio;

// RBJ cookbook biquad, transposed direct form II.
sealed class Biquad
{
    double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double rate, double f, double q = 0.7071) => new Biquad().SetLowPass(rate, f, q);
    public static Biquad HighPass(double rate, double f, double q = 0.7071) => new Biquad().SetHighPass(rate, f, q);
    public static Biquad BandPass(double rate, double f, double q) => new Biquad().SetBandPass(rate, f, q);

    public Biquad SetLowPass(double rate, double f, double q)
    {
        double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public Biquad SetHighPass(double rate, double f, double q)
    {
        double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public Biquad SetBandPass(double rate, double f, double q)
    {
        double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad HighShelf(double rate, double f, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / rate, c = Math.Cos(w), s = Math.Sin(w);
        double alpha = s / (2 * q), k = 2 * Math.Sqrt(a) * alpha;
        return new Biquad().Set(a * ((a + 1) + (a - 1) * c + k), -2 * a * ((a - 1) + (a + 1) * c), a * ((a + 1) + (a - 1) * c - k),
            (a + 1) - (a - 1) * c + k, 2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - k);
    }

    Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        return this;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Run(float[] x)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)Process(x[i]);
    }
}

// Freeverb-style mono reverb: eight damped combs into four allpasses.
sealed class Reverb
{
    readonly float[][] _comb;
    readonly int[] _ci;
    readonly double[] _lp;
    readonly float[][] _ap;
    readonly int[] _ai;
    readonly double _feedback, _damp;

    public Reverb(int rate, double room = 0.84, double damp = 0.3, double size = 1.0)
    {
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        int[] aps = [556, 441, 341, 225];
        double k = rate / 44100.0 * size;
        _comb = combs.Select(n => new float[Math.Max(8, (int)(n * k))]).ToArray();
        _ap = aps.Select(n => new float[Math.Max(4, (int)(n * k))]).ToArray();
        _ci = new int[_comb.Length];
        _ai = new int[_ap.Length];
        _lp = new double[_comb.Length];
        _feedback = room;
        _damp = damp;
    }

    public double Process(double x)
    {
        double input = x * 0.015, sum = 0;
        for (int i = 0; i < _comb.Length; i++)
        {
            var buf = _comb[i];
            double y = buf[_ci[i]];
            _lp[i] = y * (1 - _damp) + _lp[i] * _damp;
            buf[_ci[i]] = (float)(input + _lp[i] * _feedback);
            _ci[i] = (_ci[i] + 1) % buf.Length;
            sum += y;
        }
        for (int i = 0; i < _ap.Length; i++)
        {
            var buf = _ap[i];
            double b = buf[_ai[i]];
            buf[_ai[i]] = (float)(sum + b * 0.5);
            sum = b - sum;
            _ai[i] = (_ai[i] + 1) % buf.Length;
        }
        return sum * 3;
    }
}

static class Dsp
{
    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    // Adds wet reverb to a one-shot; the tail is already inside x (x must be long enough).
    public static void AddReverb(float[] x, int rate, double wet, double room = 0.8, double damp = 0.35, double size = 1.0)
    {
        var r = new Reverb(rate, room, damp, size);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * (1 - wet * 0.5) + wet * r.Process(x[i]));
    }

    // Runs a stateful filter over a looping signal several times and keeps the last pass, so what rings past
    // the end comes back in at the start and the loop has no seam.
    public static float[] Cyclic(float[] x, Func<double, double> process, int passes = 3)
    {
        var y = new float[x.Length];
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < x.Length; i++)
                y[i] = (float)process(x[i]);
        return y;
    }

    public static void FadeOut(float[] x, int rate, double seconds)
    {
        int n = Math.Min(x.Length, Samples(seconds, rate));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            x[x.Length - n + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * t));
        }
    }

    public static double MidiHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    // K-weighted loudness (ITU-R BS.1770 filters) of the loudest window, in LUFS; short sounds are measured
    // with the silence that follows them, as the ear hears them.
    public static double MaxLoudness(float[] x, int rate, double window = 0.2)
    {
        var shelf = Biquad.HighShelf(rate, 1681.97, 3.99984, 0.7071752);
        var hp = Biquad.HighPass(rate, 38.13547, 0.5003270);
        int w = Samples(window, rate), hop = Math.Max(1, w / 4);
        var z = new double[Math.Max(x.Length, w)];
        for (int i = 0; i < z.Length; i++)
        {
            double v = i < x.Length ? x[i] : 0;
            double k = hp.Process(shelf.Process(v));
            z[i] = k * k;
        }
        var prefix = new double[z.Length + 1];
        for (int i = 0; i < z.Length; i++) prefix[i + 1] = prefix[i] + z[i];
        double best = 1e-12;
        for (int s = 0; s + w <= z.Length; s += hop) best = Math.Max(best, (prefix[s + w] - prefix[s]) / w);
        return -0.691 + 10 * Math.Log10(best);
    }

    public static double Peak(float[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));
}
