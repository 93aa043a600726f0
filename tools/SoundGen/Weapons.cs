/*
 * Builds weapon sounds by mixing short synthetic layers into a buffer of fixed length, at offsets
 * given in samples. The rifles then saturate the sum, and two of them add echoes; all the recipes
 * end with reverb, peak normalisation and a fade-out that brings the cut tail to zero. Mix and
 * SoftClip change the buffer in place, while Echoes and Reverb.Apply return a new one that must be
 * assigned. Layers draw from one generator in turn, so changing the length or order of a noise
 * layer also changes the noise of those after it.
 */
using static Longshot.SoundGen.Parts;

namespace Longshot.SoundGen;

/// <summary>Shots, bolt and reload.</summary>
public static class Weapons
{
    /// <summary>A high-velocity rifle: a hard supersonic crack, a bright blast and quick slapback off buildings.</summary>
    public static float[] RifleA(Rng rng, int rate)
    {
        var b = Buf.Seconds(1.5, rate);
        Buf.Mix(b, NWave(rate, 0.0009), 0, 0.9f);
        // A Chain keeps its filters' memory between samples, so build a new one for each layer;
        // sharing one would carry the ringing of one burst into the next.
        Buf.Mix(b, Burst(rng, rate, 0.03, 0.0001, 0.0025, Chain(Biquad.HighPass(rate, 2500))), 0, 1.2f);
        // The body starts 8 samples, about 0.2 ms, behind the crack, so the crack's leading edge
        // stands alone.
        Buf.Mix(b, Burst(rng, rate, 0.4, 0.0004, 0.022, Chain(Biquad.LowPass(rate, 6000), Biquad.HighPass(rate, 120))), 8, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.4, 0.001, 0.05, Chain(Biquad.BandPass(rate, 650, 0.9))), 8, 0.9f);
        Buf.Mix(b, Thump(rate, 0.3, 150, 60, 0.07, 0.0008, 0.032), 8, 0.45f);
        // Saturating before the echoes squashes the layers together as one blast, while the
        // reflections added later are clean, filtered copies of it.
        Buf.SoftClip(b, 1.6f);
        b = Echoes(b, rate, (0.105, 0.30, 3000), (0.22, 0.20, 2200), (0.37, 0.13, 1600), (0.58, 0.08, 1100), (0.83, 0.045, 800));
        b = Reverb.Apply(b, rate, 1.0, 0.84f, 0.45f, 0.55f);
        // Normalising comes after reverb because the tail changes the peak; -1 dB is about 0.89,
        // which stays under the full-scale check in the main program.
        return Buf.Fades(Buf.NormalizePeak(b, -1), rate, 0, 0.12);
    }

    /// <summary>A heavy anti-materiel rifle: a long crack, a deep saturated boom and echoes rolling off the hills.</summary>
    public static float[] RifleB(Rng rng, int rate)
    {
        var b = Buf.Seconds(2.3, rate);
        Buf.Mix(b, NWave(rate, 0.0024), 0, 0.6f);
        Buf.Mix(b, Burst(rng, rate, 0.8, 0.0006, 0.055, Chain(Biquad.LowPass(rate, 1900), Biquad.HighPass(rate, 60))), 10, 1.1f);
        Buf.Mix(b, Burst(rng, rate, 0.8, 0.002, 0.11, Chain(Biquad.LowPass(rate, 420))), 10, 1.3f);
        Buf.Mix(b, Thump(rate, 0.9, 95, 40, 0.22, 0.0015, 0.16), 10, 1.3f);
        // The strong drive lifts quiet parts much more than loud ones: 0.1 comes out near 0.26
        // while 1.0 stays 1.0, so the boom's tail seems longer.
        Buf.SoftClip(b, 2.6f);
        var taps = new List<(double, double, double)>();
        for (int k = 0; k < 14; k++)
        {
            // Jitter keeps the echoes from sounding like a regular beat. Neighbours stay at least
            // 0.03 s apart and in order, and the last falls before 1.5 s, well inside the 2.3 s
            // buffer.
            double t = 0.16 + k * 0.1 + rng.Range(-0.03, 0.04);
            // Later echoes are weaker and duller. Without jitter, the first (0.16 s) has a gain of
            // up to 0.21 and a cutoff near 1475 Hz, the last (1.46 s) up to 0.02 and 665 Hz.
            taps.Add((t, 0.28 * Math.Exp(-t / 0.55) * rng.Range(0.6, 1.0), 1400 * Math.Exp(-t / 1.2) + 250));
        }
        b = Echoes(b, rate, taps.ToArray());
        b = Reverb.Apply(b, rate, 1.4, 0.87f, 0.6f, 0.6f);
        return Buf.Fades(Buf.NormalizePeak(b, -1), rate, 0, 0.25);
    }

    /// <summary>A suppressed rifle with subsonic rounds: no crack, a dull pop and the action cycling.</summary>
    public static float[] RifleC(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.7, rate);
        Buf.Mix(b, Burst(rng, rate, 0.2, 0.0008, 0.016, Chain(Biquad.BandPass(rate, 1100, 0.8))), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.3, 0.001, 0.032, Chain(Biquad.LowPass(rate, 380))), 0, 1.4f);
        Buf.Mix(b, Thump(rate, 0.25, 170, 70, 0.04, 0.0008, 0.028), 0, 0.9f);
        // The two action clicks, 48 and 112 ms after the shot, go in before SoftClip so they are
        // saturated along with the pop's remains.
        Buf.Mix(b, Click(rng, rate, 0.08, 0.0025, (2800, 18, 0.9), (4600, 22, 0.6), (6900, 25, 0.3)), (int)(0.048 * rate), 0.35f);
        Buf.Mix(b, Click(rng, rate, 0.1, 0.003, (2100, 16, 0.9), (3700, 20, 0.7), (5200, 24, 0.4)), (int)(0.112 * rate), 0.45f);
        Buf.SoftClip(b, 1.3f);
        b = Reverb.Apply(b, rate, 0.5, 0.7f, 0.5f, 0.25f);
        return Buf.Fades(Buf.NormalizePeak(b, -3), rate, 0, 0.08);
    }

    /// <summary>Bolt up, back, forward, down.</summary>
    public static float[] Bolt(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.85, rate);
        Buf.Mix(b, Click(rng, rate, 0.06, 0.002, (2300, 14, 0.8), (3900, 18, 0.6), (5600, 20, 0.4)), 0, 0.7f);
        // The slide runs from 0.05 to 0.19 s and the stop knocks at 0.2; the forward stroke
        // likewise ends at 0.48, just as its knock lands. Move a slide and its knock together.
        Buf.Mix(b, Slide(rng, rate, 0.14, 3100, 0.6), (int)(0.05 * rate), 0.35f);
        Buf.Mix(b, Click(rng, rate, 0.08, 0.003, (1800, 12, 1.0), (3300, 16, 0.7), (5200, 20, 0.4)), (int)(0.2 * rate), 0.9f);
        Buf.Mix(b, Slide(rng, rate, 0.12, 2600, 0.7), (int)(0.36 * rate), 0.35f);
        Buf.Mix(b, Click(rng, rate, 0.1, 0.004, (1500, 10, 1.0), (2900, 14, 0.8), (4700, 18, 0.4)), (int)(0.48 * rate), 1.0f);
        Buf.Mix(b, Thump(rate, 0.08, 260, 180, 0.03, 0.0005, 0.012), (int)(0.48 * rate), 0.2f);
        Buf.Mix(b, Click(rng, rate, 0.06, 0.002, (2400, 14, 0.8), (4100, 18, 0.6)), (int)(0.58 * rate), 0.75f);
        b = Reverb.Apply(b, rate, 0.35, 0.6f, 0.5f, 0.2f);
        return Buf.Fades(Buf.NormalizePeak(b, -4), rate, 0, 0.05);
    }

    /// <summary>Magazine out, a pause, magazine in and seated, a slap on the bottom.</summary>
    public static float[] Reload(Rng rng, int rate)
    {
        var b = Buf.Seconds(1.5, rate);
        Buf.Mix(b, Click(rng, rate, 0.05, 0.0015, (3000, 16, 0.8), (5200, 20, 0.5)), 0, 0.55f);
        Buf.Mix(b, Slide(rng, rate, 0.18, 1700, 0.5), (int)(0.04 * rate), 0.4f);
        Buf.Mix(b, Click(rng, rate, 0.12, 0.004, (720, 8, 1.0), (1350, 10, 0.7), (2150, 12, 0.4)), (int)(0.24 * rate), 0.7f);
        // Insertion starts at 0.8 s, after the removal knock has ended at 0.36, which leaves the
        // pause. It ends at 0.96, just before the seating knock at 0.97.
        Buf.Mix(b, Slide(rng, rate, 0.16, 1500, 0.55), (int)(0.8 * rate), 0.45f);
        Buf.Mix(b, Click(rng, rate, 0.14, 0.004, (900, 9, 1.0), (1700, 11, 0.8), (2600, 14, 0.5)), (int)(0.97 * rate), 1.0f);
        Buf.Mix(b, Thump(rate, 0.1, 180, 110, 0.03, 0.0006, 0.02), (int)(0.97 * rate), 0.25f);
        Buf.Mix(b, Burst(rng, rate, 0.08, 0.0005, 0.009, Chain(Biquad.LowPass(rate, 900))), (int)(1.08 * rate), 0.9f);
        Buf.Mix(b, Click(rng, rate, 0.06, 0.002, (2500, 14, 0.7), (4300, 18, 0.5)), (int)(1.085 * rate), 0.3f);
        b = Reverb.Apply(b, rate, 0.35, 0.6f, 0.5f, 0.2f);
        return Buf.Fades(Buf.NormalizePeak(b, -4), rate, 0, 0.05);
    }

    /// <summary>Metal sliding on metal: band-passed noise with a rough, uneven drag.</summary>
    private static float[] Slide(Rng rng, int rate, double seconds, double centre, double q)
    {
        var b = Buf.Seconds(seconds, rate);
        var f = Biquad.BandPass(rate, centre, q);
        var rough = Biquad.LowPass(rate, 60);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / b.Length;
            // Noise below about 60 Hz, made positive, varies the loudness slowly like uneven
            // friction; the 0.6 floor keeps the slide from dropping out.
            float drag = 0.6f + 3f * Math.Abs(rough.Process(rng.Noise()));
            // Here t is the fraction of the slide, not seconds. The envelope starts at zero and
            // leans towards the end: 0.53 at a quarter, 1.0 halfway, 0.88 at three quarters, then
            // back almost to zero.
            b[i] = f.Process(rng.Noise()) * drag * (float)(Math.Sin(Math.PI * t) * (0.5 + t));
        }
        return b;
    }
}
