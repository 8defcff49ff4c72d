namespace Verdanta.AssetGen.Audio;

// The one-shot effects, at 44100 Hz. Each returns raw samples; Loudness evens them out afterwards.
static class Sounds
{
    public const int Rate = 44100;

    static float[] Buffer(double seconds) => new float[Dsp.Samples(seconds, Rate)];

    // Exponentially damped sine starting at phase zero, so it needs no fade-in.
    static void Mode(float[] x, double start, double hz, double amp, double tau, double attack = 0.0015)
    {
        int s0 = Dsp.Samples(start, Rate);
        for (int i = s0; i < x.Length; i++)
        {
            double t = (i - s0) / (double)Rate;
            double env = amp * Math.Exp(-t / tau) * (t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1);
            if (env < 1e-6 && t > attack) break;
            x[i] += (float)(env * Math.Sin(2 * Math.PI * hz * t));
        }
    }

    // A light wooden tick: a few damped modes of a small block, struck by a short soft noise burst.
    public static float[] Click()
    {
        var x = Buffer(0.16);
        Mode(x, 0, 820, 0.45, 0.030);
        Mode(x, 0, 1710, 1.0, 0.020);
        Mode(x, 0, 2950, 0.42, 0.011);
        Mode(x, 0, 4620, 0.14, 0.006);
        var rng = new Rng(0xC11C);
        var bp = Biquad.BandPass(Rate, 2400, 1.2);
        for (int i = 0; i < Dsp.Samples(0.006, Rate); i++)
        {
            double t = i / (double)Rate;
            x[i] += (float)(0.35 * bp.Process(rng.Bipolar()) * Math.Sin(Math.PI * t / 0.006));
        }
        Biquad.LowPass(Rate, 7000, 0.6).Run(x);
        Dsp.AddReverb(x, Rate, 0.1, room: 0.6, damp: 0.5, size: 0.5);
        Dsp.FadeOut(x, Rate, 0.03);
        return x;
    }

    // Soft bell partials: fundamental, octave and twelfth fading faster than the body.
    static void Chime(float[] x, double start, double hz, double amp)
    {
        Mode(x, start, hz, amp, 0.55, 0.004);
        Mode(x, start, hz * 2, amp * 0.26, 0.28, 0.004);
        Mode(x, start, hz * 3, amp * 0.08, 0.16, 0.004);
        Mode(x, start, hz * 4.02, amp * 0.035, 0.09, 0.004);
    }

    // Two notes rising a fourth, G5 then C6.
    public static float[] Correct()
    {
        var x = Buffer(1.3);
        Chime(x, 0, Dsp.MidiHz(79), 0.8);
        Chime(x, 0.11, Dsp.MidiHz(84), 1.0);
        Biquad.LowPass(Rate, 9000, 0.6).Run(x);
        Dsp.AddReverb(x, Rate, 0.28, room: 0.8, damp: 0.4);
        Dsp.FadeOut(x, Rate, 0.25);
        return x;
    }

    // A low muted thud: a falling sine with a dull knock, everything above ~800 Hz rolled off.
    public static float[] Wrong()
    {
        var x = Buffer(0.5);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = 68 + 70 * Math.Exp(-t / 0.045);
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Exp(-t / 0.1) * (t < 0.004 ? t / 0.004 : 1);
            x[i] = (float)(env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) * Math.Exp(-t / 0.04)));
        }
        var rng = new Rng(0x7D0D);
        var lp = Biquad.LowPass(Rate, 380, 0.7);
        for (int i = 0; i < Dsp.Samples(0.12, Rate); i++)
        {
            double t = i / (double)Rate;
            x[i] += (float)(0.9 * lp.Process(rng.Bipolar()) * Math.Exp(-t / 0.025) * (t < 0.002 ? t / 0.002 : 1));
        }
        Biquad.LowPass(Rate, 800, 0.6).Run(x);
        Dsp.AddReverb(x, Rate, 0.08, room: 0.5, damp: 0.6, size: 0.6);
        Dsp.FadeOut(x, Rate, 0.12);
        return x;
    }

    // A small sparkle: quick high pentatonic pings climbing, left to ring in a bright room.
    public static float[] Hint()
    {
        var x = Buffer(1.1);
        int[] notes = [93, 96, 100, 103, 105];
        double[] at = [0, 0.045, 0.09, 0.14, 0.2];
        for (int k = 0; k < notes.Length; k++)
        {
            double hz = Dsp.MidiHz(notes[k]), a = 0.9 - 0.1 * k;
            Mode(x, at[k], hz, a, 0.16, 0.002);
            Mode(x, at[k], hz * 2, a * 0.12, 0.07, 0.002);
        }
        Biquad.LowPass(Rate, 11000, 0.6).Run(x);
        Dsp.AddReverb(x, Rate, 0.4, room: 0.82, damp: 0.2);
        Dsp.FadeOut(x, Rate, 0.3);
        return x;
    }

    // A shuffle whoosh: noise through a band that sweeps up and back, with a faint riffle of cards.
    public static float[] Change()
    {
        const double len = 0.68;
        var x = Buffer(0.85);
        var rng = new Rng(0xC4A6E);
        var bp1 = new Biquad();
        var bp2 = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            if (t > len) break;
            double u = t / len;
            double centre = u < 0.45 ? 350 * Math.Pow(2600 / 350.0, u / 0.45) : 2600 * Math.Pow(1100 / 2600.0, (u - 0.45) / 0.55);
            if (i % 16 == 0)
            {
                bp1.SetBandPass(Rate, centre, 0.9);
                bp2.SetBandPass(Rate, centre * 1.1, 0.9);
            }
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.8)), 2);
            double riffle = 1 - 0.3 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 21 * t)) * Math.Sin(Math.PI * u);
            x[i] = (float)(bp2.Process(bp1.Process(rng.Bipolar())) * env * riffle);
        }
        Biquad.LowPass(Rate, 6500, 0.6).Run(x);
        Dsp.AddReverb(x, Rate, 0.12, room: 0.6, damp: 0.5, size: 0.7);
        Dsp.FadeOut(x, Rate, 0.1);
        return x;
    }
}
