using System.Globalization;
using Longshot;
using Longshot.SoundGen;

// Writes the game's sounds into content/sounds (or the folder given), then prints each file's
// levels and, for loops, how well the end joins the start: the numbers to check after a change.

const int Full = 44100, Half = 22050, Quarter = 11025;

(string Name, int Rate, bool Loop, Func<Rng, int, float[]> Make)[] sounds =
[
    ("rifle_a_shot", Full, false, Weapons.RifleA),
    ("rifle_b_shot", Full, false, Weapons.RifleB),
    ("rifle_c_shot", Full, false, Weapons.RifleC),
    ("bolt", Full, false, Weapons.Bolt),
    ("reload", Full, false, Weapons.Reload),
    ("impact_flesh", Full, false, Impacts.Flesh),
    ("impact_concrete", Full, false, Impacts.Concrete),
    ("impact_sand", Full, false, Impacts.Sand),
    ("impact_metal", Full, false, Impacts.Metal),
    ("impact_wood", Full, false, Impacts.Wood),
    ("impact_glass", Full, false, Impacts.Glass),
    ("glass_break", Full, false, Impacts.GlassBreak),
    ("explosion", Half, false, Impacts.Explosion),
    ("footstep_1", Full, false, Impacts.Footstep),
    ("footstep_2", Full, false, Impacts.Footstep),
    ("footstep_3", Full, false, Impacts.Footstep),
    ("ui_click", Full, false, Impacts.UiClick),
    ("hit_tick", Full, false, Impacts.HitTick),
    ("hit_head", Full, false, Impacts.HitHead),
    ("bullet_crack", Full, false, Impacts.BulletCrack),
    ("ambience_city", Half, true, Loops.City),
    ("ambience_desert", Half, true, Loops.Desert),
    ("ambience_sea", Quarter, true, Loops.Sea),
    ("ambience_island", Quarter, true, Loops.Island),
    ("menu_theme", Half, true, Loops.MenuTheme),
];

var folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);
Console.WriteLine($"writing to {Path.GetFullPath(folder)}");
Console.WriteLine($"{"name",-16} {"rate",6} {"secs",6} {"bytes",8} {"peak dB",8} {"rms dB",7}  join: loops compare the step from last to first sample with their other steps");
long total = 0;
bool clipped = false;
foreach (var (name, rate, loop, make) in sounds)
{
    // The name is the seed, so renaming a sound changes its noise, and the three footsteps, which
    // share a recipe and a rate, can differ only through their names.
    var samples = Finish(make(new Rng(Rng.SeedOf(name)), rate), rate, loop);
    var pcm = Wave.ToPcm16(samples);
    var path = Path.Combine(folder, name + ".wav");
    long bytes = Wave.Write(path, pcm, rate);
    total += bytes;
    float peak = Buf.Peak(samples);
    // Measured on the floats, because ToPcm16 clamps and would hide an overshoot. The run carries
    // on, so the files are written even when it ends by returning 1.
    clipped |= peak >= 1f;
    string join = loop ? Wave.JoinReport(pcm) : $"first {pcm[0]}, last {pcm[^1]}";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-16} {rate,6} {samples.Length / (double)rate,6:0.00} {bytes,8} {Db(peak),8:0.0} {Db(Buf.Rms(samples)),7:0.0}  {join}"));
}
Console.WriteLine($"total {total} bytes ({total / 1048576.0:0.00} MiB)");
if (clipped) Console.Error.WriteLine("a sound reaches full scale: lower its level");
return clipped ? 1 : 0;

// Below 30 Hz there is nothing a speaker plays, only offset that eats headroom; the level the recipe chose is kept.
static float[] Finish(float[] samples, int rate, bool loop)
{
    // Taken first because the filtering below works in place and shifts the peak; the last line
    // scales back to this value.
    float peak = Buf.Peak(samples);
    var dcBlock = Biquad.HighPass(rate, 30);
    // A loop gets no fade, which would be heard as a dip at the join. A one-shot fades out over 5
    // ms (220 samples at 44100 Hz) to a last sample of zero, and has no fade-in, so its attack
    // stays sharp.
    if (loop) Buf.FilterLoop(samples, dcBlock);
    else Buf.Fades(Buf.Filter(samples, dcBlock), rate, 0, 0.005);
    return Buf.Scale(samples, peak / Buf.Peak(samples));
}

static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;

static string DefaultFolder() =>
    Path.Combine(RepositoryRoot.Find(Environment.CurrentDirectory) ?? "", "content", "sounds");
