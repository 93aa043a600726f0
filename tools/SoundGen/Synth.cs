namespace Longshot.SoundGen;

/// <summary>SplitMix64: the same seed gives the same sound on every machine.</summary>
public sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>[0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public double Range(double low, double high) => low + (high - low) * Next();

    /// <summary>White noise, −1..1.</summary>
    public float Noise() => (float)(Next() * 2 - 1);

    public static ulong SeedOf(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return h;
    }
}

/// <summary>Second-order filter in transposed direct form II (coefficients after the usual cookbook formulas).</summary>
public struct Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    private static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

    public static Biquad LowPass(int rate, double f, double q = 0.7071)
    {
        double w = 2 * Math.PI * Math.Min(f, rate * 0.45) / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad HighPass(int rate, double f, double q = 0.7071)
    {
        double w = 2 * Math.PI * Math.Min(f, rate * 0.45) / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>Peak gain 1 at the centre frequency.</summary>
    public static Biquad BandPass(int rate, double f, double q)
    {
        double w = 2 * Math.PI * Math.Min(f, rate * 0.45) / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Make(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public float Process(float x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return (float)y;
    }
}

/// <summary>State-variable filter (trapezoidal) whose cutoff may move every sample.</summary>
public struct Svf
{
    private double ic1, ic2;

    /// <summary>Returns low, band and high outputs for one sample.</summary>
    public (float Low, float Band, float High) Process(float x, int rate, double f, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(f, 10, rate * 0.45) / rate), k = 1 / q;
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return ((float)v2, (float)v1, (float)(x - k * v1 - v2));
    }
}

/// <summary>Band-limited oscillators (PolyBLEP corrections at the steps), phase in cycles.</summary>
public static class Osc
{
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static float Saw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        return (float)(2 * t - 1 - Blep(t, dt));
    }

    public static float Pulse(double phase, double dt, double duty)
    {
        double t = phase - Math.Floor(phase);
        double v = t < duty ? 1 : -1;
        v += Blep(t, dt);
        double t2 = t - duty;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        // A pulse that is not square carries a constant offset; take it out.
        return (float)(v - (2 * duty - 1));
    }

    public static float Triangle(double phase)
    {
        double t = phase - Math.Floor(phase);
        return (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
    }
}

/// <summary>Whole-buffer helpers: mixing, levels, fades, shaping.</summary>
public static class Buf
{
    public static float[] Seconds(double seconds, int rate) => new float[(int)Math.Round(seconds * rate)];

    public static void Mix(float[] into, float[] from, int at, float gain = 1f)
    {
        for (int i = 0; i < from.Length && at + i < into.Length; i++)
            if (at + i >= 0) into[at + i] += from[i] * gain;
    }

    /// <summary>Adds a sound into a loop, wrapping what runs past the end round to the start.</summary>
    public static void MixWrapped(float[] loop, float[] from, int at, float gain = 1f)
    {
        int n = loop.Length;
        for (int i = 0; i < from.Length; i++) loop[(((at + i) % n) + n) % n] += from[i] * gain;
    }

    public static float Peak(float[] b)
    {
        float p = 0;
        foreach (var x in b) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static double Rms(float[] b)
    {
        double s = 0;
        foreach (var x in b) s += x * x;
        return Math.Sqrt(s / Math.Max(1, b.Length));
    }

    public static float[] Scale(float[] b, float gain)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= gain;
        return b;
    }

    public static float[] NormalizePeak(float[] b, double dbfs)
    {
        float p = Peak(b);
        return p > 0 ? Scale(b, (float)(Math.Pow(10, dbfs / 20) / p)) : b;
    }

    public static float[] NormalizeRms(float[] b, double dbfs)
    {
        double r = Rms(b);
        return r > 0 ? Scale(b, (float)(Math.Pow(10, dbfs / 20) / r)) : b;
    }

    /// <summary>Gentle saturation that keeps small signals as they are and rounds off loud peaks.</summary>
    public static float[] SoftClip(float[] b, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) / norm;
        return b;
    }

    /// <summary>Raised-cosine fades at both ends, so a sound that does not loop starts and ends on silence.</summary>
    public static float[] Fades(float[] b, int rate, double inSeconds, double outSeconds)
    {
        int fi = Math.Min(b.Length, (int)(inSeconds * rate)), fo = Math.Min(b.Length, (int)(outSeconds * rate));
        for (int i = 0; i < fi; i++) b[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
        return b;
    }

    public static float[] Filter(float[] b, Biquad f)
    {
        for (int i = 0; i < b.Length; i++) b[i] = f.Process(b[i]);
        return b;
    }

    /// <summary>
    /// Filters a loop as if it had always been playing: two passes round it, keeping the second, so
    /// the filter's memory at the start is what the end leaves and the loop joins without a step.
    /// </summary>
    public static float[] FilterLoop(float[] loop, Biquad f)
    {
        for (int i = 0; i < loop.Length; i++) f.Process(loop[i]);
        for (int i = 0; i < loop.Length; i++) loop[i] = f.Process(loop[i]);
        return loop;
    }

    /// <summary>Feedback echo round a loop (two passes, as <see cref="FilterLoop"/>), its repeats darkened.</summary>
    public static float[] EchoLoop(float[] loop, int rate, double delaySeconds, float feedback, float wet, double tone)
    {
        int d = (int)(delaySeconds * rate), n = loop.Length;
        var line = new float[d];
        var dry = (float[])loop.Clone();
        var damp = Biquad.LowPass(rate, tone);
        int w = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float delayed = line[w];
                line[w] = dry[i] + damp.Process(delayed) * feedback;
                w = (w + 1) % d;
                if (pass == 1) loop[i] = dry[i] + delayed * wet;
            }
        }
        return loop;
    }
}

/// <summary>A small diffuse reverb: parallel damped combs into series allpasses.</summary>
public sealed class Reverb
{
    private static readonly int[] CombTimes = [1557, 1617, 1491, 1422, 1277, 1356, 1188, 1116];
    private static readonly int[] AllpassTimes = [225, 556, 441, 341];

    public static float[] Apply(float[] dry, int rate, double seconds, float feedback, float damping, float wet)
    {
        double scale = rate / 44100.0 * seconds;
        var combs = CombTimes.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        var stores = new float[combs.Length];
        var index = new int[combs.Length];
        var alls = AllpassTimes.Select(t => new float[Math.Max(1, (int)(t * rate / 44100.0))]).ToArray();
        var aIndex = new int[alls.Length];
        var output = (float[])dry.Clone();
        for (int i = 0; i < dry.Length; i++)
        {
            float input = dry[i] * 0.015f, sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                float y = line[index[c]];
                stores[c] = y * (1 - damping) + stores[c] * damping;
                line[index[c]] = input + stores[c] * feedback;
                index[c] = (index[c] + 1) % line.Length;
                sum += y;
            }
            for (int a = 0; a < alls.Length; a++)
            {
                var line = alls[a];
                float buffered = line[aIndex[a]];
                line[aIndex[a]] = sum + buffered * 0.5f;
                sum = buffered - sum;
                aIndex[a] = (aIndex[a] + 1) % line.Length;
            }
            output[i] += sum * wet;
        }
        return output;
    }
}
