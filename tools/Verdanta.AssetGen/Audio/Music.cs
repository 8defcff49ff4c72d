namespace Verdanta.AssetGen.Audio;

// A calm loop: 24 bars of 4/4 at 80 BPM (72 s exactly). Every note and effect tail that runs past the end is
// wrapped round to the start, so the file repeats without a seam.
static class Music
{
    public const int Rate = 22050;
    const double Bpm = 80;
    public const int Bars = 24;
    static double Beat => 60 / Bpm;
    public static double BarSeconds => 4 * Beat;
    public static double Seconds => Bars * BarSeconds;

    // Two bars per chord: Fmaj7, Cadd9, Am7, G6, three times.
    static readonly int[][] Pad = [[53, 60, 64, 69], [48, 55, 62, 64], [57, 60, 64, 67], [55, 59, 62, 64]];
    static readonly int[] Bass = [41, 48, 45, 43];
    static readonly int[][] Arp = [[65, 69, 72, 76, 79, 81], [67, 72, 74, 76, 79, 84], [69, 72, 76, 79, 81, 84], [67, 71, 74, 76, 79, 83]];

    // Melody over eight bars, (note, beats); 0 is a rest. All from C major pentatonic.
    static readonly (int Note, double Beats)[] TuneA =
    [
        (81, 2), (79, 1), (76, 1), (72, 3), (74, 1),
        (76, 2), (79, 2), (74, 4),
        (72, 2), (76, 1), (81, 1), (79, 3), (76, 1),
        (74, 2), (76, 1), (74, 1), (67, 4),
    ];
    static readonly (int Note, double Beats)[] TuneB =
    [
        (76, 1), (79, 1), (81, 2), (84, 3), (81, 1),
        (79, 2), (76, 1), (74, 1), (76, 4),
        (72, 1), (74, 1), (76, 2), (81, 2), (79, 2),
        (76, 2), (74, 2), (0, 4),
    ];

    public static float[] Render()
    {
        int n = Dsp.Samples(Seconds, Rate);
        var pad = new float[n];
        var bass = new float[n];
        var arp = new float[n];
        var lead = new float[n];
        var rng = new Rng(0x4D55C);

        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar / 2 % 4;
            double t0 = bar * 4 * Beat;
            if (bar % 2 == 0)
                foreach (var note in Pad[chord])
                    PadNote(pad, t0, 8 * Beat, Dsp.MidiHz(note), 0.055);
            BassNote(bass, t0, 4 * Beat, Dsp.MidiHz(Bass[chord]), 0.2);

            int section = bar / 8;
            var set = Arp[chord];
            int[] pattern = bar % 2 == 0 ? [0, 2, 4, 2, 1, 3, 5, 3] : [5, 3, 2, 4, 1, 2, 0, 2];
            for (int k = 0; k < 8; k++)
            {
                bool play = section switch
                {
                    0 => k % 2 == 0,                    // opening: quarter notes only
                    1 => true,
                    _ => !(bar >= 22 && k % 2 == 1),    // the last bars thin out, leading back to the opening
                };
                if (!play) continue;
                double t = t0 + k * Beat / 2 + rng.Range(-0.006f, 0.006f);
                double vel = (k % 4 == 0 ? 1.0 : 0.8) * rng.Range(0.88f, 1.0f);
                Pluck(arp, t, Dsp.MidiHz(set[pattern[k]]), 0.085 * vel);
            }
        }
        Tune(lead, TuneA, 8 * 4 * Beat);
        Tune(lead, TuneB, 16 * 4 * Beat);

        // The arpeggio gets a dotted-eighth echo; everything then shares one room.
        var echo = new FeedbackDelay(Dsp.Samples(0.75 * Beat, Rate), 0.3);
        var arpWet = Dsp.Cyclic(arp, v => v + 0.32 * echo.Process(v));

        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = pad[i] + bass[i] + arpWet[i] + lead[i];
        var room = new Reverb(Rate, room: 0.86, damp: 0.35, size: 1.3);
        var wet = Dsp.Cyclic(mix, v => room.Process(v));
        var tone = Biquad.LowPass(Rate, 6500, 0.6);
        var outp = new float[n];
        for (int i = 0; i < n; i++) outp[i] = mix[i] * 0.8f + 0.32f * wet[i];
        return Dsp.Cyclic(outp, v => tone.Process(v));
    }

    static void Add(float[] x, double start, double seconds, Func<double, double> sample)
    {
        int s0 = Dsp.Samples(start, Rate), len = Dsp.Samples(seconds, Rate);
        for (int i = 0; i < len; i++)
        {
            int j = ((s0 + i) % x.Length + x.Length) % x.Length;
            x[j] += (float)sample(i / (double)Rate);
        }
    }

    // Slow-swelling pad: three slightly detuned sines and a touch of octave.
    static void PadNote(float[] x, double start, double dur, double hz, double amp)
    {
        const double attack = 1.4, release = 2.2;
        double p = 0.37 * hz;
        Add(x, start, dur + release, t =>
        {
            double env = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
            if (t > dur) env *= 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - dur) / release));
            double w = 2 * Math.PI * hz * t;
            double s = Math.Sin(w + p) + 0.7 * Math.Sin(w * 1.0023) + 0.7 * Math.Sin(w * 0.9977 + 1.1) + 0.12 * Math.Sin(2 * w);
            return amp * env * s / 2.5;
        });
    }

    static void BassNote(float[] x, double start, double dur, double hz, double amp)
    {
        Add(x, start, dur + 0.4, t =>
        {
            double env = (t < 0.03 ? t / 0.03 : 1) * Math.Exp(-t / 1.6);
            if (t > dur) env *= 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - dur) / 0.4));
            double w = 2 * Math.PI * hz * t;
            return amp * env * (Math.Sin(w) + 0.18 * Math.Sin(2 * w));
        });
    }

    // Kalimba-like pluck: the overtones die quickly, leaving a round sine.
    static void Pluck(float[] x, double start, double hz, double amp)
    {
        Add(x, start, 2.4, t =>
        {
            double env = (t < 0.004 ? 0.5 - 0.5 * Math.Cos(Math.PI * t / 0.004) : 1) * Math.Exp(-t / 0.6);
            if (t > 2.1) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (t - 2.1) / 0.3);
            double w = 2 * Math.PI * hz * t;
            return amp * env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w) * Math.Exp(-t / 0.12) + 0.06 * Math.Sin(3 * w) * Math.Exp(-t / 0.06));
        });
    }

    // A soft flute-like lead with a late, shallow vibrato.
    static void Tune(float[] x, (int Note, double Beats)[] tune, double start)
    {
        double t0 = start;
        foreach (var (note, beats) in tune)
        {
            double dur = beats * Beat;
            if (note > 0)
            {
                double hz = Dsp.MidiHz(note);
                const double release = 0.35;
                double phase = 0;
                double last = 0;
                Add(x, t0, dur + release, t =>
                {
                    double vib = 1 + 0.0025 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, Math.Max(0, (t - 0.35) / 0.4));
                    phase += 2 * Math.PI * hz * vib * (t - last);
                    last = t;
                    double env = t < 0.09 ? 0.5 - 0.5 * Math.Cos(Math.PI * t / 0.09) : 1;
                    if (t > dur) env *= 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - dur) / release));
                    return 0.06 * env * (Math.Sin(phase) + 0.12 * Math.Sin(2 * phase) + 0.04 * Math.Sin(3 * phase));
                });
            }
            t0 += dur;
        }
    }
}

sealed class FeedbackDelay(int samples, double feedback)
{
    readonly float[] _buf = new float[samples];
    int _i;

    // Returns the echoes only.
    public double Process(double x)
    {
        double y = _buf[_i];
        _buf[_i] = (float)(x + y * feedback);
        _i = (_i + 1) % _buf.Length;
        return y;
    }
}
