namespace Longshot.SoundGen;

/// <summary>The pieces sounds are built from: bursts, sweeps, resonances, echoes.</summary>
public static class Parts
{
    /// <summary>Linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Decay(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Filtered noise under a rise-and-fall envelope.</summary>
    public static float[] Burst(Rng rng, int rate, double seconds, double attack, double tau, Func<float, float>? filter = null)
    {
        var b = Buf.Seconds(seconds, rate);
        for (int i = 0; i < b.Length; i++)
        {
            float x = rng.Noise();
            if (filter is not null) x = filter(x);
            b[i] = x * (float)Decay((double)i / rate, attack, tau);
        }
        return b;
    }

    public static Func<float, float> Chain(params Biquad[] filters) => x =>
    {
        for (int i = 0; i < filters.Length; i++) x = filters[i].Process(x);
        return x;
    };

    /// <summary>A sine gliding exponentially from one frequency to another over <paramref name="glide"/> seconds, decaying.</summary>
    public static float[] Thump(int rate, double seconds, double from, double to, double glide, double attack, double tau)
    {
        var b = Buf.Seconds(seconds, rate);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / rate;
            double f = t < glide ? from * Math.Pow(to / from, t / glide) : to;
            phase += f / rate;
            b[i] = (float)(Math.Sin(2 * Math.PI * phase) * Decay(t, attack, tau));
        }
        return b;
    }

    /// <summary>Struck-object resonances: decaying sines at the given frequencies (Hz), time constants and levels.</summary>
    public static float[] Modes(int rate, double seconds, params (double Freq, double Tau, double Level)[] modes)
    {
        var b = Buf.Seconds(seconds, rate);
        foreach (var (freq, tau, level) in modes)
        {
            if (freq >= rate * 0.48) continue;
            double w = 2 * Math.PI * freq / rate;
            for (int i = 0; i < b.Length; i++)
            {
                double t = (double)i / rate;
                b[i] += (float)(Math.Sin(w * i) * level * Decay(t, 0.0004, tau));
            }
        }
        return b;
    }

    /// <summary>A metallic click: a short noise tick ringing through narrow resonances.</summary>
    public static float[] Click(Rng rng, int rate, double seconds, double tick, params (double Freq, double Q, double Level)[] resonances)
    {
        var excite = Burst(rng, rate, seconds, 0.0002, tick);
        var b = new float[excite.Length];
        foreach (var (freq, q, level) in resonances)
        {
            var f = Biquad.BandPass(rate, freq, q);
            for (int i = 0; i < b.Length; i++) b[i] += f.Process(excite[i]) * (float)level;
        }
        return b;
    }

    /// <summary>The supersonic crack of a passing bullet: an N-shaped pressure wave of the given length.</summary>
    public static float[] NWave(int rate, double length)
    {
        int n = Math.Max(3, (int)(length * rate));
        var b = new float[n + 2];
        for (int i = 0; i < n; i++) b[i + 1] = 1f - 2f * i / (n - 1);
        return b;
    }

    /// <summary>Scattered little events (grit, debris, shards) whose density falls off with time.</summary>
    public static void Scatter(float[] into, Rng rng, int rate, double from, double to, int count, double densityTau, Func<Rng, float[]> make, double gain, double gainTau)
    {
        for (int k = 0; k < count; k++)
        {
            // Exponentially distributed times, cut to the span.
            double t = from - densityTau * Math.Log(1 - rng.Next() * (1 - Math.Exp(-(to - from) / densityTau)));
            float g = (float)(gain * rng.Range(0.3, 1.0) * Math.Exp(-(t - from) / gainTau));
            Buf.Mix(into, make(rng), (int)(t * rate), g);
        }
    }

    /// <summary>Discrete echoes (walls, hills): delayed, darkened copies.</summary>
    public static float[] Echoes(float[] dry, int rate, params (double Delay, double Gain, double Tone)[] taps)
    {
        var outp = (float[])dry.Clone();
        foreach (var (delay, gain, tone) in taps)
        {
            var f = Biquad.LowPass(rate, tone);
            var f2 = Biquad.HighPass(rate, 90);
            int at = (int)(delay * rate);
            for (int i = 0; i + at < outp.Length; i++) outp[i + at] += f2.Process(f.Process(dry[i])) * (float)gain;
        }
        return outp;
    }
}
