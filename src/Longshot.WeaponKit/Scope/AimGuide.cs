using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The aim guide, an assist the player turns on: a small diamond in the scope where the bullet
/// fired now would meet whatever the range finder reads, predicted with the kit's own flight model
/// under the ballistic layer in force, so drop and drift can be learnt by watching it.
/// </summary>
public sealed class AimGuide : Component
{
    public SniperRig? rig;

    /// <summary>The range finder whose distance the prediction is made at; the first in the scene when unset.</summary>
    public ScopeView? scope;

    /// <summary>Shows the guide whatever the stored setting says (a training range can force it).</summary>
    public bool alwaysOn;

    public Color color = new(0.35f, 0.9f, 1f, 0.9f);

    private readonly BallisticSolver solver = new();

    /// <summary>A prediction was made this frame.</summary>
    public bool HasPrediction { get; private set; }

    /// <summary>Where the bullet would meet the plane across the line of sight at the range finder's distance.</summary>
    public Vector3 PredictedPoint { get; private set; }

    public bool Wanted => alwaysOn || Assists.AimGuide(World);

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        scope ??= World.FindFirst<ScopeView>();
    }

    protected override void OnFrame()
    {
        HasPrediction = false;
        if (rig is not { IsScoped: true } || !rig.InPlay || rig.view is not { } camera || scope is null || !Wanted) return;
        float range = scope.Range;
        if (!(range > 0f)) return;
        var launch = rig.NextLaunch();
        var flight = BulletFlight.For(World);
        solver.Step = PhysicsWorld.For(World).FixedStep;
        solver.Gravity = launch.IgnoreGravity ? Vector3.Zero : flight.Gravity;
        solver.Wind = launch.IgnoreWind ? Vector3.Zero : flight.WindVelocity;
        solver.MaxFlightTime = flight.MaxFlightTime;
        var eye = camera.Transform;
        var forward = eye.Forward;
        if (!solver.FlyTo(launch.Origin, launch.Velocity, launch.Drag, eye.Position + forward * range, forward, out var crossing, out _, out _)) return;
        PredictedPoint = crossing;
        HasPrediction = true;
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        if (!HasPrediction || rig?.view is not { } camera) return;
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        if (!camera.WorldToScreen(PredictedPoint, w, h, out var at)) return;
        var colour = draw.Color;
        int depth = draw.Depth;
        draw.Depth = depth - 1;
        draw.Color = color;
        float r = 7f * h / 720f;
        int dot = Math.Max(2, (int)MathF.Round(2f * h / 720f));
        // A hollow diamond, so the point itself stays visible.
        Stroke(draw, at + new Vector2(0, -r), at + new Vector2(r, 0), dot);
        Stroke(draw, at + new Vector2(r, 0), at + new Vector2(0, r), dot);
        Stroke(draw, at + new Vector2(0, r), at + new Vector2(-r, 0), dot);
        Stroke(draw, at + new Vector2(-r, 0), at + new Vector2(0, -r), dot);
        draw.Color = colour;
        draw.Depth = depth;
    }

    private static void Stroke(ImmediateDrawing draw, Vector2 from, Vector2 to, int dot)
    {
        int n = Math.Max(2, (int)(Vector2.Distance(from, to) / MathF.Max(1f, dot * 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)n);
            draw.DrawTexture(new ScreenRect((int)(p.X - dot * 0.5f), (int)(p.Y - dot * 0.5f), dot, dot), null);
        }
    }
}
