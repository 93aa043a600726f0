using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The rig's shooting over a mission, for its summary: shots fired, bullets that hit a figure
/// (one per bullet however many of its zones it passed), those that struck a head, kills (a strike
/// after which its figure is out of play) and the longest of them.
/// </summary>
public sealed class ShotRecord : Component
{
    /// <summary>Whose shots count; the first rig of the scene when unset.</summary>
    public SniperRig? rig;

    private const int Remembered = 16;
    private readonly int[] hitBullets = new int[Remembered];
    private readonly int[] headBullets = new int[Remembered];
    private int hitCursor, headCursor;
    private int shotsAtReset;
    private Action<Strike>? heard;
    private BulletFlight? flight;

    public int ShotsFired => Math.Max(0, (rig?.ShotsFired ?? 0) - shotsAtReset);
    public int Hits { get; private set; }
    public int HeadShots { get; private set; }
    public int Kills { get; private set; }
    public int HeadKills { get; private set; }

    /// <summary>Metres of the longest kill; 0 before the first.</summary>
    public float LongestKill { get; private set; }

    /// <summary>Hits over shots, 0 to 1 (0 before the first shot).</summary>
    public float Accuracy => ShotsFired > 0 ? Math.Min(1f, Hits / (float)ShotsFired) : 0f;

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        flight = BulletFlight.For(World);
        heard = OnStruck;
        flight.Struck += heard;
        Array.Fill(hitBullets, -1);
        Array.Fill(headBullets, -1);
    }

    protected override void OnDestroyed()
    {
        if (flight is not null && heard is not null) flight.Struck -= heard;
    }

    /// <summary>Starts the count again (a mission starting in a scene that ran another).</summary>
    public void ResetRecord()
    {
        shotsAtReset = rig?.ShotsFired ?? 0;
        Hits = HeadShots = Kills = HeadKills = 0;
        LongestKill = 0f;
        Array.Fill(hitBullets, -1);
        Array.Fill(headBullets, -1);
    }

    private void OnStruck(Strike strike)
    {
        if (rig is null || !ReferenceEquals(strike.Shooter, rig.Object)) return;
        if (strike.Zone is not { } zone || zone.Receiver is null) return;
        if (Remember(hitBullets, ref hitCursor, strike.BulletId)) Hits++;
        bool head = zone.zone == HitZone.Head;
        if (head && Remember(headBullets, ref headCursor, strike.BulletId)) HeadShots++;
        var target = zone.RootObject;
        // Struck only while in play and standing, so down now means this strike killed it.
        if (Downed.IsDown(target))
        {
            Kills++;
            if (head) HeadKills++;
            if (strike.Distance > LongestKill) LongestKill = strike.Distance;
        }
    }

    /// <summary>True the first time a bullet is seen in this list.</summary>
    private static bool Remember(int[] seen, ref int cursor, int bullet)
    {
        for (int i = 0; i < seen.Length; i++)
            if (seen[i] == bullet) return false;
        seen[cursor] = bullet;
        cursor = (cursor + 1) % seen.Length;
        return true;
    }
}
