using static Longshot.SoundGen.Parts;

namespace Longshot.SoundGen;

/// <summary>Bullets hitting things, glass breaking, the explosion.</summary>
public static class Impacts
{
    public static float[] Flesh(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.35, rate);
        Buf.Mix(b, Thump(rate, 0.3, 110, 55, 0.05, 0.001, 0.045), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.2, 0.0008, 0.028, Chain(Biquad.BandPass(rate, 380, 1.1), Biquad.LowPass(rate, 1300))), 0, 1.3f);
        // The wet part: a lumpy low-passed splash just after the hit.
        var splat = Burst(rng, rate, 0.25, 0.004, 0.05, Chain(Biquad.LowPass(rate, 1800), Biquad.HighPass(rate, 250)));
        // Noise low-passed at 40 Hz drifts slowly, so its absolute value makes an uneven envelope.
        // The 0.4 keeps the splash from dropping out where the drift crosses zero. The filter has
        // memory and must be fed once per sample, in order.
        var lumps = Biquad.LowPass(rate, 40);
        for (int i = 0; i < splat.Length; i++) splat[i] *= 0.4f + 4f * Math.Abs(lumps.Process(rng.Noise()));
        // Starts 6 ms in, which is 288 samples at 48000 Hz, so the hit is heard before the splash.
        Buf.Mix(b, splat, (int)(0.006 * rate), 0.45f);
        // Clipping comes before normalising because it changes the peak; the other way round the
        // final level would be off.
        Buf.SoftClip(b, 1.4f);
        return Buf.Fades(Buf.NormalizePeak(b, -3), rate, 0, 0.04);
    }

    public static float[] Concrete(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.6, rate);
        Buf.Mix(b, Burst(rng, rate, 0.03, 0.0001, 0.0025, Chain(Biquad.HighPass(rate, 1500))), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.15, 0.0003, 0.014, Chain(Biquad.BandPass(rate, 1800, 1.4))), 0, 1.2f);
        Buf.Mix(b, Thump(rate, 0.1, 220, 140, 0.02, 0.0005, 0.018), 0, 0.3f);
        // Forty chips between 0.02 and 0.45 s. The function runs for each grain, so each draws its
        // own centre frequency and gets a fresh filter with no ringing left over from the last
        // one.
        Scatter(b, rng, rate, 0.02, 0.45, 40, 0.12,
            r => Burst(r, rate, 0.012, 0.0001, 0.0012, Chain(Biquad.BandPass(rate, r.Range(2500, 6500), 3))), 0.6, 0.2);
        // A long, faint hiss under the chips, like dust settling; at 0.08 it barely adds to the
        // peak.
        Buf.Mix(b, Burst(rng, rate, 0.5, 0.01, 0.12, Chain(Biquad.HighPass(rate, 2500))), 0, 0.08f);
        return Buf.Fades(Buf.NormalizePeak(b, -2), rate, 0, 0.05);
    }

    public static float[] Sand(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.45, rate);
        Buf.Mix(b, Burst(rng, rate, 0.35, 0.004, 0.05, Chain(Biquad.LowPass(rate, 900), Biquad.HighPass(rate, 80))), 0, 1.0f);
        Buf.Mix(b, Thump(rate, 0.1, 130, 80, 0.03, 0.002, 0.025), 0, 0.5f);
        // Many tiny grains blur into a spray. They share one fixed cutoff, unlike the chips of
        // Concrete, so none stands out by pitch.
        Scatter(b, rng, rate, 0.005, 0.35, 220, 0.09,
            r => Burst(r, rate, 0.004, 0.0001, 0.0005, Chain(Biquad.LowPass(rate, 4500))), 0.25, 0.12);
        return Buf.Fades(Buf.NormalizePeak(b, -4), rate, 0.001, 0.05);
    }

    public static float[] Metal(Rng rng, int rate)
    {
        var b = Buf.Seconds(1.0, rate);
        Buf.Mix(b, Burst(rng, rate, 0.02, 0.0001, 0.001, Chain(Biquad.HighPass(rate, 2000))), 0, 0.9f);
        // One draw scales all five upper modes together, so their ratios, and with them the
        // character of the metal, stay put while the pitch varies by 3 percent: 1230 Hz lands
        // between about 1193 and 1267. The 420 Hz body mode below is left fixed.
        double d = rng.Range(0.97, 1.03);
        Buf.Mix(b, Modes(rate, 1.0, (1230 * d, 0.32, 1.0), (2871 * d, 0.22, 0.6), (4093 * d, 0.15, 0.45), (5580 * d, 0.1, 0.3), (7312 * d, 0.06, 0.2)), 0, 0.5f);
        Buf.Mix(b, Modes(rate, 0.3, (420, 0.07, 1.0)), 0, 0.35f);
        // The reverb goes in before normalising, so its tail counts towards the peak.
        b = Reverb.Apply(b, rate, 0.6, 0.7f, 0.4f, 0.25f);
        return Buf.Fades(Buf.NormalizePeak(b, -3), rate, 0, 0.1);
    }

    public static float[] Wood(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.4, rate);
        Buf.Mix(b, Burst(rng, rate, 0.02, 0.0001, 0.0015, Chain(Biquad.BandPass(rate, 2500, 1))), 0, 0.8f);
        // Higher modes die sooner, from 0.05 s down to 0.012 s. These times are far shorter than
        // those in Metal, which is what makes this a knock rather than a ring.
        Buf.Mix(b, Modes(rate, 0.4, (380, 0.05, 1.0), (870, 0.035, 0.6), (1620, 0.02, 0.4), (2450, 0.012, 0.25)), 0, 0.8f);
        Buf.Mix(b, Burst(rng, rate, 0.1, 0.0003, 0.006, Chain(Biquad.BandPass(rate, 1200, 1.2))), 0, 0.7f);
        Scatter(b, rng, rate, 0.01, 0.2, 12, 0.06,
            r => Burst(r, rate, 0.006, 0.0001, 0.0008, Chain(Biquad.BandPass(rate, r.Range(1500, 3500), 2))), 0.25, 0.08);
        return Buf.Fades(Buf.NormalizePeak(b, -3), rate, 0, 0.04);
    }

    public static float[] Glass(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.7, rate);
        Buf.Mix(b, Burst(rng, rate, 0.02, 0.0001, 0.0018, Chain(Biquad.HighPass(rate, 3000))), 0, 0.9f);
        Buf.Mix(b, Modes(rate, 0.6, (3150, 0.12, 1.0), (4980, 0.09, 0.7), (7210, 0.07, 0.5), (9400, 0.05, 0.35)), 0, 0.45f);
        // Six shards over a pane that mostly holds; GlassBreak uses sixty of the same shards and
        // adds the landing pieces.
        Scatter(b, rng, rate, 0.04, 0.4, 6, 0.15, r => Shard(r, rate), 0.3, 0.2);
        return Buf.Fades(Buf.NormalizePeak(b, -4), rate, 0, 0.06);
    }

    /// <summary>A pane giving way: the crunch of the hit, then shards ringing and landing.</summary>
    public static float[] GlassBreak(Rng rng, int rate)
    {
        var b = Buf.Seconds(1.5, rate);
        Buf.Mix(b, Burst(rng, rate, 0.03, 0.0001, 0.002, Chain(Biquad.HighPass(rate, 2500))), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.2, 0.0005, 0.022, Chain(Biquad.BandPass(rate, 2600, 0.9))), 0, 1.0f);
        Buf.Mix(b, Modes(rate, 0.5, (2950, 0.08, 1.0), (4410, 0.06, 0.7), (6800, 0.05, 0.5)), 0, 0.4f);
        Scatter(b, rng, rate, 0.01, 0.9, 60, 0.25, r => Shard(r, rate), 0.5, 0.45);
        // Pieces reaching the floor a moment later, lower and duller.
        Scatter(b, rng, rate, 0.32, 1.2, 30, 0.2,
            r => Modes(rate, 0.12, (r.Range(1800, 3800), r.Range(0.015, 0.04), 1.0), (r.Range(4000, 6500), r.Range(0.01, 0.03), 0.5)), 0.3, 0.4);
        // A quiet band of noise that fills the gaps between separate shards.
        Buf.Mix(b, Burst(rng, rate, 1.0, 0.005, 0.25, Chain(Biquad.BandPass(rate, 6500, 0.8))), 0, 0.06f);
        b = Reverb.Apply(b, rate, 0.6, 0.7f, 0.4f, 0.2f);
        return Buf.Fades(Buf.NormalizePeak(b, -2), rate, 0, 0.1);
    }

    /// <summary>
    /// One ringing splinter with three partials. The upper two are drawn as uneven multiples of the
    /// lowest, so they don't fuse into a musical note: for 3000 Hz they fall in 4200 to 5700 and
    /// 6300 to 8400. Their decay ranges get shorter going up.
    /// </summary>
    private static float[] Shard(Rng r, int rate)
    {
        double f = r.Range(2600, 9500);
        return Modes(rate, 0.18, (f, r.Range(0.02, 0.11), 1.0), (f * r.Range(1.4, 1.9), r.Range(0.015, 0.07), 0.6), (f * r.Range(2.1, 2.8), r.Range(0.01, 0.05), 0.3));
    }

    /// <summary>Blast, deep boom and rumble, debris raining down, all echoing off the surroundings.</summary>
    public static float[] Explosion(Rng rng, int rate)
    {
        var b = Buf.Seconds(3.6, rate);
        Buf.Mix(b, Burst(rng, rate, 0.3, 0.0008, 0.04, Chain(Biquad.LowPass(rate, 8000))), 0, 1.0f);
        Buf.Mix(b, Thump(rate, 2.5, 62, 36, 0.5, 0.003, 0.6), 0, 1.3f);
        // Two low-passes in a row cut more steeply than one, leaving pure rumble. That removes
        // most of the noise's energy, hence the high gain.
        Buf.Mix(b, Burst(rng, rate, 3.2, 0.01, 0.9, Chain(Biquad.LowPass(rate, 140), Biquad.LowPass(rate, 160))), 0, 2.6f);
        Buf.Mix(b, Burst(rng, rate, 1.5, 0.005, 0.33, Chain(Biquad.LowPass(rate, 700), Biquad.HighPass(rate, 80))), 0, 0.9f);
        // Clips the blast, boom and rumble together. The debris is added afterwards so the loud
        // body doesn't squash it.
        Buf.SoftClip(b, 2.0f);
        Scatter(b, rng, rate, 0.12, 2.6, 140, 0.7,
            r => Burst(r, rate, 0.03, 0.0002, r.Range(0.002, 0.008), Chain(Biquad.BandPass(rate, r.Range(900, 4000), 1.5))), 0.35, 1.0);
        // Each later echo is weaker and duller than the one before. Echoes come before the reverb,
        // so the reverb smears them too.
        b = Echoes(b, rate, (0.2, 0.25, 900), (0.45, 0.18, 700), (0.8, 0.12, 500));
        b = Reverb.Apply(b, rate, 1.5, 0.86f, 0.55f, 0.4f);
        return Buf.Fades(Buf.NormalizePeak(b, -1), rate, 0, 0.4);
    }

    /// <summary>Heel, then toe with a little grit; each seed gives a slightly different step.</summary>
    public static float[] Footstep(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.32, rate);
        Buf.Mix(b, Burst(rng, rate, 0.1, 0.002, rng.Range(0.01, 0.016), Chain(Biquad.LowPass(rate, rng.Range(500, 750)))), 0, 1.0f);
        Buf.Mix(b, Thump(rate, 0.08, rng.Range(100, 130), 70, 0.02, 0.001, 0.014), 0, 0.6f);
        // The toe lands 50 to 85 ms after the heel, 2400 to 4080 samples at 48000 Hz; the random
        // gap is part of what tells two steps apart.
        int toe = (int)(rng.Range(0.05, 0.085) * rate);
        Buf.Mix(b, Burst(rng, rate, 0.12, 0.003, 0.02, Chain(Biquad.BandPass(rate, rng.Range(1600, 2600), 1.0))), toe, 0.45f);
        Scatter(b, rng, rate, 0.0, 0.15, 18, 0.06,
            r => Burst(r, rate, 0.004, 0.0001, 0.0005, Chain(Biquad.BandPass(rate, r.Range(2500, 5500), 2))), 0.2, 0.08);
        return Buf.Fades(Buf.NormalizePeak(b, -8), rate, 0.0005, 0.04);
    }

    /// <summary>A soft wooden tick for buttons.</summary>
    public static float[] UiClick(Rng rng, int rate)
    {
        // The modes decay within a few milliseconds, so 0.07 s is enough room for the whole click.
        var b = Buf.Seconds(0.07, rate);
        Buf.Mix(b, Modes(rate, 0.07, (1250, 0.009, 1.0), (2510, 0.004, 0.5), (3900, 0.002, 0.2)), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.01, 0.0001, 0.0006, Chain(Biquad.HighPass(rate, 3000))), 0, 0.25f);
        return Buf.Fades(Buf.NormalizePeak(b, -9), rate, 0.0003, 0.02);
    }

    /// <summary>The hit marker's tick: short and bright, so it reads over the shot's echo.</summary>
    public static float[] HitTick(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.06, rate);
        Buf.Mix(b, Modes(rate, 0.06, (3100, 0.006, 1.0), (4650, 0.003, 0.35)), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.006, 0.0001, 0.0004, Chain(Biquad.HighPass(rate, 4000))), 0, 0.2f);
        return Buf.Fades(Buf.NormalizePeak(b, -8), rate, 0.0002, 0.015);
    }

    /// <summary>
    /// A bullet passing close by: the sharp snap of its shock wave, a hiss of torn air and a short
    /// slap off the walls about the shooter's target, with none of the distant shot's boom.
    /// </summary>
    public static float[] BulletCrack(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.35, rate);
        Buf.Mix(b, NWave(rate, 0.0005), 0, 1.0f);
        Buf.Mix(b, Burst(rng, rate, 0.012, 0.0001, 0.0012, Chain(Biquad.HighPass(rate, 3500))), 0, 0.9f);
        Buf.Mix(b, Burst(rng, rate, 0.08, 0.0005, 0.018, Chain(Biquad.BandPass(rate, 5200, 0.8))), (int)(0.002 * rate), 0.25f);
        b = Echoes(b, rate, (0.045, 0.22, 3500), (0.11, 0.12, 2500));
        return Buf.Fades(Buf.NormalizePeak(b, -2), rate, 0, 0.05);
    }

    /// <summary>The head hit's mark: the tick and a higher ring just after it.</summary>
    public static float[] HitHead(Rng rng, int rate)
    {
        var b = Buf.Seconds(0.2, rate);
        // The tick arrives already normalised, so 0.9 and 0.55 weigh it against the ring. The ring
        // starts at 0.035 s and lasts 0.16 s, ending at 0.195 s, just inside the buffer; lengthen
        // one and the other must follow.
        Buf.Mix(b, HitTick(rng, rate), 0, 0.9f);
        Buf.Mix(b, Modes(rate, 0.16, (5200, 0.05, 1.0), (7800, 0.02, 0.3)), (int)(0.035 * rate), 0.55f);
        return Buf.Fades(Buf.NormalizePeak(b, -7), rate, 0.0002, 0.04);
    }
}
