using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The range card for the rifle in hand, shown on a key: for each distance, how far the bullet
/// falls below the reticle's centre (in mils, the reticle's dots, and centimetres) and how long it
/// flies, worked out with the kit's own flight model at the rifle's zero in still air under the
/// ballistic layer in force. It is built again only when the rifle, its zero or the layer changes.
/// </summary>
public sealed class RangeCard : Component
{
    public SniperRig? rig;
    public Key toggleKey = Key.C;

    /// <summary>Up from the start (a training range, a briefing).</summary>
    public bool showOnStart;

    /// <summary>The distances listed, in metres.</summary>
    public float[] distances = [100f, 200f, 300f, 400f, 500f, 600f, 700f, 800f, 900f, 1000f];

    public int sortOrder = 5;
    public Color textColor = new(0.93f, 0.91f, 0.85f);

    private readonly BallisticSolver solver = new();
    private SceneObject? root;
    private UiText? title;
    private UiText?[] cells = [];
    private Rifle? builtFor;
    private float builtZero = float.NaN;
    private bool putAwayForHold;
    private BallisticLayer builtLayer;

    public bool Showing => root is { ActiveSelf: true };

    /// <summary>The card's figures for one distance: drop below the reticle's centre in metres (negative is above) and seconds of flight.</summary>
    public bool TryRow(float distance, out float drop, out float seconds)
    {
        drop = seconds = 0f;
        if (rig?.ActiveRifle is not { } rifle) return false;
        var layer = rig.Layer;
        var flight = BulletFlight.For(World);
        float gravity = layer == BallisticLayer.None ? 0f : -flight.Gravity.Y;
        float step = PhysicsWorld.For(World).FixedStep;
        float angle = rifle.ZeroAngle(gravity, step);
        solver.Step = step;
        solver.Gravity = new Vector3(0f, -gravity, 0f);
        solver.Wind = Vector3.Zero;
        solver.MaxFlightTime = flight.MaxFlightTime;
        var velocity = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle)) * rifle.muzzleVelocity;
        if (!solver.FlyTo(Vector3.Zero, velocity, rifle.drag, new Vector3(0f, 0f, distance), Vector3.UnitZ, out var crossing, out seconds, out _))
            return false;
        drop = -crossing.Y;
        return true;
    }

    public void Toggle()
    {
        if (root is null) return;
        root.SetActive(!root.ActiveSelf);
        if (root.ActiveSelf) Rebuild(force: true);
    }

    /// <summary>The text of a cell (row 0 is the heading), for tests and tools.</summary>
    public string Cell(int row, int column) => cells.Length > 0 ? cells[row * 4 + column]?.Text ?? "" : "";

    public string Title => title?.Text ?? "";

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        Build();
        root!.SetActive(false);
        if (showOnStart) Toggle();
    }

    protected override void OnDestroyed()
    {
        if (root is { IsDestroyed: false }) World.Destroy(root);
    }

    protected override void OnFrame()
    {
        // Out of the way while a replay has the screen, and back as it was after.
        bool held = rig is { OnHold: true };
        if (held != putAwayForHold && root is not null && (held ? root.ActiveSelf : true))
        {
            if (held) root.SetActive(false);
            else if (putAwayForHold) Toggle();
            putAwayForHold = held;
        }
        if (held) return;
        if ((toggleKey != Key.None && World.Input.WasPressed(toggleKey)) || World.Input.WasPressed(PadButton.DPadDown)) Toggle();
        if (Showing) Rebuild(force: false);
    }

    private void Build()
    {
        root = World.CreateObject("RangeCard");
        root.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
        const float width = 460f, rowHeight = 26f;
        float height = 70f + rowHeight * (distances.Length + 1) + 16f;
        var panel = Rect(root, "Panel", new Vector2(24f, 150f), new Vector2(width, height));
        panel.AddComponent<UiImage>(i => i.color = new Color(0.04f, 0.05f, 0.06f, 0.86f));
        title = Text(panel, "Title", new Vector2(16f, 12f), new Vector2(width - 32f, 26f), 18f, TextAlign.Left);
        Text(panel, "Hint", new Vector2(16f, 38f), new Vector2(width - 32f, 20f), 13f, TextAlign.Left).Text =
            "hold the drop in mils over the target  (C closes)";
        cells = new UiText?[(distances.Length + 1) * 4];
        float[] columnX = [16f, 120f, 230f, 340f];
        for (int row = 0; row <= distances.Length; row++)
            for (int column = 0; column < 4; column++)
                cells[row * 4 + column] = Text(panel, "Cell", new Vector2(columnX[column], 70f + row * rowHeight), new Vector2(104f, rowHeight), row == 0 ? 14f : 17f, TextAlign.Left);
        string[] heading = ["DISTANCE", "DROP MIL", "DROP CM", "FLIGHT S"];
        for (int column = 0; column < 4; column++) cells[column]!.Text = heading[column];
    }

    private void Rebuild(bool force)
    {
        var rifle = rig?.ActiveRifle;
        var layer = rig?.Layer ?? BallisticLayer.DropAndWind;
        float zero = rifle?.zeroRange ?? 0f;
        if (!force && ReferenceEquals(rifle, builtFor) && zero == builtZero && layer == builtLayer) return;
        builtFor = rifle;
        builtZero = zero;
        builtLayer = layer;
        if (title is not null)
            title.Text = rifle is null ? "RANGE CARD" : string.Create(CultureInfo.InvariantCulture,
                $"RANGE CARD  {rifle.displayName}  ZERO {zero:0} m  {rifle.muzzleVelocity:0} m/s");
        for (int i = 0; i < distances.Length; i++)
        {
            float d = distances[i];
            bool ok = TryRow(d, out float drop, out float seconds);
            Set(i + 1, 0, string.Create(CultureInfo.InvariantCulture, $"{d:0} m"));
            Set(i + 1, 1, ok ? string.Create(CultureInfo.InvariantCulture, $"{drop / d * 1000f:0.0}") : "--");
            Set(i + 1, 2, ok ? string.Create(CultureInfo.InvariantCulture, $"{drop * 100f:0}") : "--");
            Set(i + 1, 3, ok ? string.Create(CultureInfo.InvariantCulture, $"{seconds:0.00}") : "--");
        }
    }

    private void Set(int row, int column, string text)
    {
        if (cells[row * 4 + column] is { } cell) cell.Text = text;
    }

    private SceneObject Rect(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UiRect>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
            r.size = size;
        });
        return o;
    }

    private UiText Text(SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, TextAlign align) =>
        Rect(parent, name, at, size).AddComponent<UiText>(t =>
        {
            t.fontSize = fontSize;
            t.color = textColor;
            t.align = align;
        });
}
