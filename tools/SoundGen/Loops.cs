using static Longshot.SoundGen.Parts;

namespace Longshot.SoundGen;

/// <summary>
/// Ambience and music that repeat. Everything in them is periodic in the loop's length: noise is
/// one loop long, every modulation turns a whole number of times, events wrap round the end, and
/// filters and echoes run twice round the loop, so the last sample leads into the first.
/// </summary>
public static class Loops
{
    private static float[] Noise(Rng rng, int n)
    {
        var b = new float[n];
        for (int i = 0; i < n; i++) b[i] = rng.Noise();
        return b;
    }

    /// <summary>Sum of sines that each turn a whole number of times per loop: a slow, seamless wobble.</summary>
    private static double Wobble(int i, int n, params (int Cycles, double Depth, double Phase)[] parts)
    {
        // Phase is counted in turns, not radians. Because the cycle counts are integers, the value
        // at i = n would equal that at i = 0; the type of the tuple enforces this.
        double x = (double)i / n, v = 0;
        foreach (var (c, d, p) in parts) v += d * Math.Sin(2 * Math.PI * (c * x + p));
        return v;
    }

    /// <summary>A band of noise swept round the loop by a state-variable filter whose centre follows <paramref name="centre"/>.</summary>
    private static float[] SweptBand(float[] input, int rate, Func<int, double> centre, double q)
    {
        var svf = new Svf();
        var outp = new float[input.Length];
        // The first pass is thrown away: it brings the filter's memory to the state it has at the
        // loop's end, so the stored second pass starts as if the loop had already been playing.
        // This holds if the centre is periodic too.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < input.Length; i++)
            {
                var band = svf.Process(input[i], rate, centre(i), q).Band;
                if (pass == 1) outp[i] = band;
            }
        return outp;
    }

    /// <summary>
    /// Setting each layer by RMS makes its level independent of how much energy its filters
    /// removed, so filters can change without upsetting the balance.
    /// </summary>
    private static float[] Layer(float[] b, double rmsDb) => Buf.NormalizeRms(b, rmsDb);

    /// <summary>Traffic a few streets away: rumble, tyre hiss, cars passing, a horn.</summary>
    public static float[] City(Rng rng, int rate)
    {
        int n = (int)(9.0 * rate);
        var loop = new float[n];

        var rumble = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.LowPass(rate, 120)), Biquad.LowPass(rate, 160));
        // The depths add up to 0.3, so the gain stays between 0.7 and 1.3 and can't turn negative.
        // It is applied before Layer, so the target level covers the modulated sound.
        for (int i = 0; i < n; i++) rumble[i] *= (float)(1 + Wobble(i, n, (2, 0.22, 0.1), (5, 0.08, 0.6)));
        Buf.Mix(loop, Layer(rumble, -20), 0);

        var hiss = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.BandPass(rate, 700, 0.5)), Biquad.LowPass(rate, 2400));
        for (int i = 0; i < n; i++) hiss[i] *= (float)(1 + Wobble(i, n, (3, 0.3, 0.3), (7, 0.1, 0.8)));
        Buf.Mix(loop, Layer(hiss, -27), 0);

        Buf.MixWrapped(loop, CarPass(rng, rate, 4.2, 95, 1.0), (int)(0.8 * rate), 0.09f);
        Buf.MixWrapped(loop, CarPass(rng, rate, 3.4, 120, 0.8), (int)(5.1 * rate), 0.06f);

        var horn = Horn(rate);
        Buf.MixWrapped(loop, horn, (int)(3.6 * rate), 0.018f);
        // A quieter, duller repeat 0.35 s after the horn stands for its reflection. The filter
        // gets a clone, leaving the horn's own samples alone.
        Buf.MixWrapped(loop, Buf.Filter((float[])horn.Clone(), Biquad.LowPass(rate, 700)), (int)(3.95 * rate), 0.007f);

        return Buf.NormalizeRms(loop, -23);
    }

    /// <summary>A car going by: tyre noise and engine, swelling and dropping in pitch as it passes.</summary>
    private static float[] CarPass(Rng rng, int rate, double seconds, double engine, double brightness)
    {
        var b = Buf.Seconds(seconds, rate);
        var svf = new Svf();
        var engineTone = Biquad.LowPass(rate, 320);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / b.Length;
            // Squared sine: zero at both ends and one in the middle, so a pass enters and leaves
            // without a click.
            double near = Math.Pow(Math.Sin(Math.PI * t), 2);
            // Runs from about 1.06 at the start through 1 at the midpoint to 0.94 at the end, with
            // the drop steepest as the car is nearest. It moves the tyre band and the engine note
            // together.
            double doppler = 1 + 0.06 * Math.Tanh((0.5 - t) * 8);
            float tyres = svf.Process(rng.Noise(), rate, 800 * brightness * doppler, 0.9).Band;
            // Phase is summed step by step; computing it as time times the current frequency would
            // make the waveform jump as the pitch drops.
            phase += engine * doppler / rate;
            float motor = engineTone.Process(Osc.Saw(phase, engine / rate));
            b[i] = (float)(near * (tyres + 0.35 * motor));
        }
        return b;
    }

    private static float[] Horn(int rate)
    {
        var b = Buf.Seconds(0.75, rate);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate;
            // Two blasts: on until 0.32 s, silent until 0.42 s, on again until 0.6 s, then silence
            // to the end of the buffer.
            double gate = t < 0.32 ? 1 : t < 0.42 ? 0 : t < 0.6 ? 1 : 0;
            p1 += 370.0 / rate;
            p2 += 466.0 / rate;
            b[i] = (float)(gate * (Osc.Pulse(p1, 370.0 / rate, 0.5) + Osc.Pulse(p2, 466.0 / rate, 0.5)));
        }
        var smooth = Biquad.LowPass(rate, 60);
        // Marks the samples that aren't zero, then smooths those marks with a 60 Hz low-pass so
        // each blast eases in. It must read b before the multiplication below changes it.
        var env = b.Select(x => x != 0 ? 1f : 0f).ToArray();
        for (int i = 0; i < b.Length; i++) env[i] = smooth.Process(env[i]);
        for (int i = 0; i < b.Length; i++) b[i] *= env[i];
        return Buf.Filter(Buf.Filter(b, Biquad.LowPass(rate, 1300)), Biquad.HighPass(rate, 250));
    }

    /// <summary>Open desert: gusting wind with a faint whistle, sand blown along the ground, a hawk far off.</summary>
    public static float[] Desert(Rng rng, int rate)
    {
        int n = (int)(9.0 * rate);
        var loop = new float[n];
        var gust = new float[n];
        // The depths add up to 0.39, so gust stays within 0.21 and 0.99. One curve drives every
        // wind layer, which makes them swell together.
        for (int i = 0; i < n; i++) gust[i] = (float)(0.6 + Wobble(i, n, (1, 0.22, 0.15), (3, 0.12, 0.7), (7, 0.05, 0.35)));

        // With gust in that range the centre moves between roughly 476 and 828 Hz, higher when the
        // wind is stronger.
        var whistle = SweptBand(Noise(rng, n), rate, i => 520 + 220 * gust[i] + 90 * Wobble(i, n, (4, 1, 0.2)), 2.2);
        for (int i = 0; i < n; i++) whistle[i] *= gust[i] * gust[i];
        Buf.Mix(loop, Layer(whistle, -27), 0);

        var body = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.LowPass(rate, 220)), Biquad.HighPass(rate, 40));
        for (int i = 0; i < n; i++) body[i] *= gust[i];
        Buf.Mix(loop, Layer(body, -22), 0);

        var sand = Buf.FilterLoop(Noise(rng, n), Biquad.HighPass(rate, 3500));
        // The cube makes sand fade faster than wind in a lull: at a gust of 0.5 the body keeps 0.5
        // of its level, the whistle 0.25 and the sand 0.125.
        for (int i = 0; i < n; i++) sand[i] *= gust[i] * gust[i] * gust[i];
        Buf.Mix(loop, Layer(sand, -34), 0);

        var hawk = Hawk(rng, rate, 0.95, 1.0);
        Buf.MixWrapped(loop, hawk, (int)(5.0 * rate), 0.05f);
        // The second cry starts 0.1 s after the first ends at 5.95 s, and is shorter, lower and
        // quieter.
        Buf.MixWrapped(loop, Hawk(rng, rate, 0.6, 0.9), (int)(6.05 * rate), 0.035f);
        return Buf.NormalizeRms(loop, -24);
    }

    /// <summary>
    /// A harbour from a ship's deck: the engines idling below, the swell slapping the hull and the
    /// quay, gulls calling. Nothing in it is brighter than a gull, so it is written at a quarter of
    /// the full rate and a little shorter than the other loops, to keep the sounds within their budget.
    /// </summary>
    public static float[] Sea(Rng rng, int rate)
    {
        int n = (int)(6.0 * rate);
        var loop = new float[n];
        // The engines: a low drone with its harmonics, beating slowly against each other.
        double p1 = 0, p2 = 0;
        var drone = new float[n];
        for (int i = 0; i < n; i++)
        {
            // 48 and 49 Hz turn whole times in six seconds, so the beat wraps with the loop.
            p1 += 48.0 / rate;
            p2 += 49.0 / rate;
            double beat = 1 + Wobble(i, n, (2, 0.15, 0.3));
            drone[i] = (float)(beat * (Math.Sin(2 * Math.PI * p1) + 0.5 * Math.Sin(4 * Math.PI * p2) + 0.25 * Math.Sin(6 * Math.PI * p1)));
        }
        var rumble = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.LowPass(rate, 90)), Biquad.LowPass(rate, 140));
        Buf.Mix(loop, Layer(drone, -25), 0);
        Buf.Mix(loop, Layer(rumble, -24), 0);

        // The swell: washes of filtered noise that rise and fall three times a loop, each slap brighter.
        var wash = new float[n];
        for (int i = 0; i < n; i++) wash[i] = (float)Math.Pow(0.5 + 0.5 * Math.Sin(2 * Math.PI * (3.0 * i / n + 0.1)), 3);
        var water = SweptBand(Noise(rng, n), rate, i => 380 + 900 * wash[i], 0.8);
        for (int i = 0; i < n; i++) water[i] *= 0.25f + wash[i];
        Buf.Mix(loop, Layer(water, -26), 0);

        Buf.MixWrapped(loop, Gull(rng, rate, 0.5, 1.0), (int)(1.4 * rate), 0.06f);
        Buf.MixWrapped(loop, Gull(rng, rate, 0.4, 1.12), (int)(1.95 * rate), 0.045f);
        Buf.MixWrapped(loop, Gull(rng, rate, 0.55, 0.92), (int)(4.6 * rate), 0.035f);
        return Buf.NormalizeRms(loop, -23);
    }

    /// <summary>
    /// An island shore from a lighthouse: surf breaking on the beach below (a big wave and a smaller
    /// one a loop, each a rising roar, a crash and a hiss running back), the wind tossing the palms,
    /// a gull far off. All of it sits low enough for the quarter rate, and five seconds hold both
    /// waves, which keeps the sounds within their budget.
    /// </summary>
    public static float[] Island(Rng rng, int rate)
    {
        int n = (int)(5.0 * rate);
        var loop = new float[n];
        // The surf's swell: each wave's envelope, climbing to its crash and running back as a hiss.
        var surf = new float[n];
        foreach (var (at, size) in new[] { (0.12, 1.0), (0.62, 0.6) })
            for (int i = 0; i < n; i++)
            {
                double x = (double)i / n - at;
                x -= Math.Floor(x);
                double rise = x < 0.12 ? Math.Pow(x / 0.12, 2) : Math.Exp(-(x - 0.12) * 7);
                surf[i] += (float)(size * rise);
            }
        var roar = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.LowPass(rate, 700)), Biquad.HighPass(rate, 60));
        for (int i = 0; i < n; i++) roar[i] *= 0.15f + surf[i];
        Buf.Mix(loop, Layer(roar, -22), 0);
        var hiss = SweptBand(Noise(rng, n), rate, i => 1400 + 1600 * surf[i], 0.7);
        for (int i = 0; i < n; i++) hiss[i] *= 0.1f + surf[i] * surf[i];
        Buf.Mix(loop, Layer(hiss, -28), 0);

        // The wind in the palms: a dry rustle of fronds that swells with the gusts.
        var gust = new float[n];
        for (int i = 0; i < n; i++) gust[i] = (float)(0.6 + Wobble(i, n, (1, 0.2, 0.3), (3, 0.12, 0.1), (7, 0.06, 0.6)));
        var rustle = SweptBand(Noise(rng, n), rate, i => 2600 + 700 * gust[i], 1.2);
        for (int i = 0; i < n; i++) rustle[i] *= gust[i] * gust[i];
        Buf.Mix(loop, Layer(rustle, -31), 0);
        var breeze = Buf.FilterLoop(Buf.FilterLoop(Noise(rng, n), Biquad.LowPass(rate, 260)), Biquad.HighPass(rate, 40));
        for (int i = 0; i < n; i++) breeze[i] *= gust[i];
        Buf.Mix(loop, Layer(breeze, -27), 0);

        Buf.MixWrapped(loop, Gull(rng, rate, 0.45, 1.05), (int)(2.9 * rate), 0.03f);
        return Buf.NormalizeRms(loop, -23);
    }

    /// <summary>A gull's call: a bright, nasal cry that jumps up and slides down, twice, dulled by the air.</summary>
    private static float[] Gull(Rng rng, int rate, double seconds, double pitch)
    {
        var b = Buf.Seconds(seconds, rate);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate, x = t / seconds;
            double cry = (x * 2) % 1;
            double f = pitch * (1500 + 900 * Math.Exp(-cry * 6) - 300 * cry) * (1 + 0.01 * rng.Noise());
            phase += f / rate;
            double amp = Math.Sin(Math.PI * cry) * (x < 0.5 ? 1 : 0.7);
            // A reedy tone: the fundamental and its octave (all the quarter rate holds), roughened by a fast flutter.
            double tone = (Math.Sin(2 * Math.PI * phase) + 0.4 * Math.Sin(4 * Math.PI * phase)) * (1 + 0.3 * Math.Sin(2 * Math.PI * 70 * t));
            b[i] = (float)(amp * tone);
        }
        return Buf.Filter(Buf.Filter(b, Biquad.LowPass(rate, 4000)), Biquad.HighPass(rate, 700));
    }

    /// <summary>A raptor's cry: a falling, raspy FM tone with a quick vibrato, dulled by distance.</summary>
    private static float[] Hawk(Rng rng, int rate, double seconds, double pitch)
    {
        var b = Buf.Seconds(seconds, rate);
        double carrier = 0, modulator = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate, x = t / seconds;
            // Rises from 2500 to 2900 Hz in the first 8 percent, then falls to 2164 Hz. Both
            // branches give 2900 at x = 0.08, so the pitch doesn't jump. The 27 Hz vibrato is
            // added outside the pitch factor.
            double f = pitch * (x < 0.08 ? 2500 + 5000 * x : 2900 - 800 * (x - 0.08)) + 40 * Math.Sin(2 * Math.PI * 27 * t);
            modulator += f / rate;
            // Modulation depth sinks from 2.2 to about 0.49, so the cry starts harsh and ends
            // purer.
            double index = 1.8 * Math.Exp(-3 * x) + 0.4;
            carrier += f / rate;
            double amp = Math.Min(1, t / 0.05) * Math.Pow(1 - x, 1.5);
            b[i] = (float)(amp * Math.Sin(2 * Math.PI * carrier + index * Math.Sin(2 * Math.PI * modulator)));
        }
        return Buf.Filter(Buf.Filter(b, Biquad.LowPass(rate, 3200)), Biquad.HighPass(rate, 900));
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double the frequency: 57 gives 220 Hz, 45 gives 110 Hz.
    /// </summary>
    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// The title music: 120 beats a minute, eight bars of A minor – F – D minor – E, a soft pad, a
    /// plucked bass, a square-wave arpeggio through a dotted-eighth echo, light drums.
    /// </summary>
    public static float[] MenuTheme(Rng rng, int rate)
    {
        // A bar is 2 s, so eight bars make a 16 s loop. Each of the four chords holds for two
        // bars, 4 s.
        const double beat = 0.5, bar = 4 * beat;
        int n = (int)(8 * bar * rate);
        var pad = new float[n];
        var arp = new float[n];
        // Bass and drums go here, apart from pad and arp, so that the echoes further down leave
        // them dry.
        var rest = new float[n];
        int[][] chords = [[57, 60, 64], [57, 60, 65], [57, 62, 65], [56, 59, 64]];
        int[] roots = [45, 41, 38, 40];
        int[] pattern = [0, 1, 2, 3, 2, 1, 3, 4, 0, 2, 1, 3, 2, 4, 3, 1];

        for (int c = 0; c < 4; c++)
        {
            int start = (int)(c * 2 * bar * rate);
            foreach (var note in chords[c])
                Buf.MixWrapped(pad, PadNote(rng, rate, Midi(note), 2 * bar), start, 0.16f);
            for (int k = 0; k < 8; k++)
            {
                int at = start + (int)(k * beat * rate);
                // Odd beats play a shorter note half a beat late, and the last of the eight jumps
                // up an octave to lead into the next chord.
                double len = k % 2 == 1 ? beat * 0.5 : beat * 0.9;
                int note = roots[c] + (k == 7 ? 12 : 0);
                Buf.MixWrapped(rest, Bass(rate, Midi(note), len), at + (k % 2 == 1 ? (int)(beat * 0.5 * rate) : 0), 0.42f);
            }
            for (int k = 0; k < 16; k++)
            {
                int step = pattern[k];
                // Steps count up the chord tones and spill into the next octave after three. On
                // the first chord step 0 gives 57 + 12 = 69, and step 4 gives octave 1, degree 1,
                // so 60 + 24 = 84.
                int octave = step / 3, degree = step % 3;
                int note = chords[c][degree] + 12 * (octave + 1);
                float accent = k % 4 == 0 ? 1f : 0.7f;
                Buf.MixWrapped(arp, Pluck(rate, Midi(note), 0.25), start + (int)(k * beat / 2 * rate), 0.11f * accent);
            }
        }
        for (int k = 0; k < 16; k++)
        {
            int at = (int)(k * beat * rate);
            if (k % 2 == 0) Buf.MixWrapped(rest, Thump(rate, 0.4, 130, 46, 0.05, 0.001, 0.11), at, 0.55f);
            // An extra, softer kick half a beat after beats 7 and 15, as a pickup to the next one.
            if (k % 4 == 3 && k % 8 == 7) Buf.MixWrapped(rest, Thump(rate, 0.4, 130, 46, 0.05, 0.001, 0.09), at + (int)(beat * 0.5 * rate), 0.35f);
            if (k % 2 == 1) Buf.MixWrapped(rest, Burst(rng, rate, 0.2, 0.001, 0.05, Chain(Biquad.BandPass(rate, 1700, 1.2))), at, 0.12f);
            Buf.MixWrapped(rest, Burst(rng, rate, 0.06, 0.0005, 0.012, Chain(Biquad.HighPass(rate, 7000))), at + (int)(beat * 0.5 * rate), 0.08f);
        }
        // 0.375 s is three quarters of a beat, so repeats fall between the half-beat plucks.
        // Echoes must run after all the notes are in, since they work on the whole loop.
        Buf.EchoLoop(arp, rate, 0.375, 0.4f, 0.45f, 2500);
        Buf.EchoLoop(pad, rate, 0.5, 0.3f, 0.25f, 1800);
        var mix = new float[n];
        Buf.Mix(mix, pad, 0);
        Buf.Mix(mix, arp, 0);
        Buf.Mix(mix, rest, 0);
        // The first normalising gives the clipper a known input level, so its colour doesn't
        // depend on how the layers add up. The return value is ignored: the clipping has to happen
        // in mix itself.
        Buf.SoftClip(Buf.NormalizePeak(mix, -1.5), 1.2f);
        return Buf.NormalizePeak(mix, -3);
    }

    private static float[] PadNote(Rng rng, int rate, double freq, double gate)
    {
        const double attack = 0.6, release = 1.4;
        var b = Buf.Seconds(gate + release, rate);
        double[] detune = [0.994, 1.0, 1.006];
        // Random starting phases stop the three saws from lining up at the start, and make each
        // note beat a little differently.
        var phases = detune.Select(_ => rng.Next()).ToArray();
        var svf = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate;
            float x = 0;
            for (int v = 0; v < detune.Length; v++)
            {
                phases[v] += freq * detune[v] / rate;
                x += Osc.Saw(phases[v], freq * detune[v] / rate);
            }
            // After the gate the level falls with a time constant of 0.35 s, reaching about 2
            // percent when the buffer ends 1.4 s later. That tail overlaps the next chord.
            double env = t < attack ? t / attack : t < gate ? 1 : Math.Exp(-(t - gate) / (release / 4));
            // Opens from 700 to 1600 Hz over 1.5 s, then sinks back towards 700 after the gate.
            double cutoff = 700 + 900 * Math.Min(1, t / 1.5) * (t < gate ? 1 : Math.Exp(-(t - gate)));
            b[i] = (float)(svf.Process(x / 3, rate, cutoff, 0.8).Low * env);
        }
        return b;
    }

    private static float[] Bass(int rate, double freq, double gate)
    {
        var b = Buf.Seconds(gate + 0.08, rate);
        double phase = 0;
        var soften = Biquad.LowPass(rate, 900);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate;
            phase += freq / rate;
            // A 4 ms rise avoids a click, a slow decay shapes the note, and the gate cuts it with
            // a 15 ms time constant. The extra 0.08 s of buffer lets that fall below 1 percent.
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.35) * (t < gate ? 1 : Math.Exp(-(t - gate) / 0.015));
            b[i] = (float)(soften.Process(Osc.Triangle(phase) + 0.3f * Osc.Pulse(phase, freq / rate, 0.5)) * env);
        }
        return b;
    }

    private static float[] Pluck(int rate, double freq, double duty)
    {
        var b = Buf.Seconds(0.4, rate);
        double phase = 0;
        var tone = Biquad.LowPass(rate, 3200);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate;
            phase += freq / rate;
            // The decay alone would still leave about 1 percent at 0.4 s, so the last factor ramps
            // the final 10 ms down to almost nothing.
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.09) * Math.Min(1, (b.Length - i) / (0.01 * rate));
            b[i] = (float)(tone.Process(Osc.Pulse(phase, freq / rate, duty)) * env);
        }
        return b;
    }
}
