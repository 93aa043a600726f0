using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The player at the firing position: mouse look within limits around the way the rig faces, the
/// view's idle sway and the breath hold that calms it, the zoom, and working the rifle it holds
/// (firing, the bolt, reloading, recoil). The rig's object stands at the firing position; its
/// <see cref="view"/> camera sits below it and the rifles below the camera.
/// </summary>
/// <remarks>
/// Controls (<see cref="controls"/>, these by default): mouse to aim, left button to fire, right
/// button or the wheel to zoom, left Shift to hold the breath, Page Up / Page Down or Ctrl and the
/// wheel to click the zero out and in, R to reload, Q for the next rifle and 1/2/3 to change rifle
/// (with <see cref="numberKeysSelectRifle"/>),
/// <see cref="releaseKey"/> to let go of the pointer and a click to take it again. A gamepad: the
/// left stick aims (<see cref="padSensitivity"/>, <see cref="padDeadZone"/>), the right trigger
/// fires (and takes the aim back), the left trigger holds the scope up, the shoulder buttons step
/// the zoom out and in, A holds the breath, X reloads, Y and D-pad left change rifle. On-screen
/// buttons bind to <see cref="Fire"/>, <see cref="ZoomIn"/>, <see cref="ZoomOut"/>,
/// <see cref="SetZoomLevel"/>, <see cref="CycleZoom"/>, <see cref="Reload"/>,
/// <see cref="SelectRifle"/>, <see cref="ToggleBreath"/>, <see cref="ZeroUp"/> and <see cref="ZeroDown"/>.
/// All timing is game time: nothing moves on while the game is paused.
/// </remarks>
public sealed partial class SniperRig : Component
{
    private const double TimeTolerance = 1e-6;

    /// <summary>The camera that turns; the first camera below the rig when unset.</summary>
    public Camera? view;

    public Rifle[] rifles = [];

    /// <summary>Index into <see cref="rifles"/> of the rifle held.</summary>
    public int activeRifle;

    /// <summary>Index into the held rifle's zoom levels; a scene can start scoped with it.</summary>
    public int zoomLevel;

    /// <summary>Degrees of turn per pixel of mouse movement without zoom; divided by the zoom.</summary>
    [FieldRange(Min = 0)]
    public float sensitivity = 0.12f;
    public bool invertY;

    /// <summary>Multiplies the sensitivity while looking through the scope.</summary>
    [FieldRange(Above = 0)]
    public float scopedSensitivity = 1f;

    /// <summary>Share of the idle sway taken away (0 none, 1 all).</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float swayReduction;

    /// <summary>Degrees a second the left stick turns the view when pushed all the way, without zoom; divided by the zoom.</summary>
    [FieldRange(Min = 0)]
    public float padSensitivity = 90f;

    /// <summary>How far the stick may lean and still turn nothing (a resting stick is never quite centred); beyond it the turn grows from nothing.</summary>
    [FieldRange(Min = 0, Max = 0.9f)]
    public float padDeadZone = 0.15f;

    /// <summary>The zoom control (the mouse's, the keyboard's) holds the scope up while it is down, as the pad's trigger does, instead of stepping through the zoom.</summary>
    public bool zoomControlHolds;

    /// <summary>The pad's zoom control holds the scope up while pulled; off, each pull puts the scope up or down.</summary>
    public bool padZoomHolds = true;

    /// <summary>A press of the breath control holds the breath until the next press (or until it runs out), instead of while the control is down.</summary>
    public bool breathToggles;

    /// <summary>The keys and buttons for firing, zooming, the breath, reloading and the next rifle.</summary>
    public RigControls controls = new();

    /// <summary>Degrees the view may turn either side of the way the rig faces.</summary>
    public float yawLimit = 75f;

    /// <summary>Degrees the view may tip down (negative) and up.</summary>
    public float pitchMin = -35f;
    public float pitchMax = 25f;

    /// <summary>Where the view points when the rig starts, in degrees (clamped to the limits).</summary>
    public float startYaw;
    public float startPitch;

    /// <summary>Vertical field of view without zoom; the camera's own as the rig starts when 0 or less.</summary>
    [FieldRange(Min = 0, Below = 180)]
    public float baseFieldOfView;

    private float baseNearClip = 0.1f;

    [FieldRange(Above = 0)]

    public float breathHoldSeconds = 4f;

    /// <summary>Seconds after the breath ran out before it can be held again.</summary>
    [FieldRange(Above = 0)]
    public float breathRecoverySeconds = 3f;

    /// <summary>Share of the sway left while the breath is held, and the sway's growth while winded after running out.</summary>
    [FieldRange(Min = 0)]
    public float heldSway = 0.15f;
    [FieldRange(Min = 0)]
    public float windedSway = 1.6f;

    /// <summary>How much wider the sway is at the rifle's highest zoom than without zoom, in degrees.</summary>
    [FieldRange(Min = 0)]
    public float zoomedSway = 1.8f;

    /// <summary>Noise features per second: how quickly the view wanders.</summary>
    [FieldRange(Min = 0)]
    public float swaySpeed = 0.35f;

    /// <summary>
    /// How far, in degrees (turn, lift), whatever the rifle stands on has tipped the aim this frame:
    /// a ship's deck in a swell. Set every frame by what moves it; added to the sway and steadied with it.
    /// </summary>
    public Vector2 PlatformMotion { get; set; }

    /// <summary>
    /// How quickly the recoil's kick settles back, per second: quick enough that the reticle is
    /// back on the target before a bullet lands at 300 m, so the player sees the impact.
    /// </summary>
    [FieldRange(Min = 0)]
    public float recoilReturn = 16f;

    /// <summary>Seconds before a rifle just taken up can fire.</summary>
    [FieldRange(Min = 0)]
    public float switchTime = 0.5f;

    /// <summary>Reload by itself once the magazine is empty.</summary>
    public bool autoReload = true;

    /// <summary>Take the pointer while aiming (mouse play); off for touch-style play through the on-screen controls.</summary>
    public bool capturePointer = true;
    public Key releaseKey = Key.Escape;
    public bool numberKeysSelectRifle = true;

    public UiText? ammoText;
    public UiText? rifleText;

    /// <summary>Scaled across by the breath left.</summary>
    public UiRect? breathBar;

    /// <summary>Shots, the bolt and reloads play here; the rig's own sound source when unset.</summary>
    public SoundSource? sound;

    private Vector3[] restPositions = [];
    private float yaw, pitch;
    private Vector2 swayNow, recoilNow;
    private float swayFactor = 1f;
    private float noiseSeed;
    private float breath;
    private bool breathHeld, breathLatched, breathNeedsRelease;
    private double breathLockedUntil = double.NegativeInfinity;
    private double nextShotAt, reloadDoneAt, reloadStartedAt, boltSoundAt = double.NaN;
    private bool reloading, aiming, started;
    private int settleFrames;
    private float kick;
    private readonly RigHud hud = new();
    private int heldZoomFrom = -1, lastScopedLevel = 1;

    public float Yaw => yaw;
    public float Pitch => pitch;

    /// <summary>The idle sway now, in degrees (yaw, pitch).</summary>
    public Vector2 Sway => swayNow;

    /// <summary>The recoil's kick still in the view, in degrees (yaw, pitch).</summary>
    public Vector2 Recoil => recoilNow;

    public Rifle? ActiveRifle => rifles is { Length: > 0 } r ? r[Math.Clamp(activeRifle, 0, r.Length - 1)] : null;

    /// <summary>The magnification now.</summary>
    public float Zoom => ActiveRifle?.ZoomAt(zoomLevel) ?? 1f;

    /// <summary>Looking through the scope (any zoom above 1x).</summary>
    public bool IsScoped => Zoom > 1f;

    /// <summary>Degrees of turn per pixel now: the sensitivity over the zoom, times the scoped share through the scope.</summary>
    public float EffectiveSensitivity => sensitivity / Zoom * (IsScoped ? scopedSensitivity : 1f);

    public float FieldOfView => BaseFieldOfView / Zoom;

    public float BaseFieldOfView => baseFieldOfView > 0f ? baseFieldOfView : 60f;

    public int Rounds => ActiveRifle?.Rounds ?? 0;

    /// <summary>Shots fired since the rig started.</summary>
    public int ShotsFired { get; private set; }
    public bool IsReloading => reloading;

    /// <summary>A shot was fired and the next round is not chambered yet.</summary>
    public bool IsCyclingBolt => !reloading && Time.Now + TimeTolerance < nextShotAt;

    public bool CanFire => ActiveRifle is { Rounds: > 0 } && !reloading && !IsCyclingBolt;

    /// <summary>Seconds of breath hold left.</summary>
    public float BreathLeft => breath;
    public bool BreathHeld => breathHeld;

    /// <summary>The breath ran out and cannot be held yet.</summary>
    public bool BreathRecovering => Time.Now < breathLockedUntil;

    /// <summary>
    /// Set while a replay has the screen: the player's presses and mouse movement do not reach the
    /// rig and its display (scope, readouts, markers, range card) is not drawn; its timers, sway and
    /// breath run on.
    /// </summary>
    public bool OnHold { get; set; }

    /// <summary>In play and not on hold: what the rig's display shows for.</summary>
    public bool InPlay => Object.ActiveInHierarchy && !OnHold;

    /// <summary>The pointer is taken and mouse movement aims.</summary>
    public bool Aiming => aiming && World.Input.PointerCaptured;

    // ----- operations -----

    public void ZoomIn() => SetZoomLevel(zoomLevel + 1);

    /// <summary>The held rifle's zero one click farther.</summary>
    public void ZeroUp() => ActiveRifle?.StepZero(1);

    /// <summary>The held rifle's zero one click nearer.</summary>
    public void ZeroDown() => ActiveRifle?.StepZero(-1);

    /// <summary>The held rifle's zero distance in metres (0 fires along the sight).</summary>
    public float ZeroRange => ActiveRifle?.zeroRange ?? 0f;

    public void ZoomOut() => SetZoomLevel(zoomLevel - 1);

    /// <summary>The next zoom step, back to none after the highest.</summary>
    public void CycleZoom() => SetZoomLevel(zoomLevel + 1 >= (ActiveRifle?.ZoomSteps ?? 1) ? 0 : zoomLevel + 1);

    public void SetZoomLevel(int level)
    {
        zoomLevel = Math.Clamp(level, 0, (ActiveRifle?.ZoomSteps ?? 1) - 1);
        ApplyView();
        ShowRifles();
    }

    /// <summary>Takes up another rifle (an index into <see cref="rifles"/>); a reload in progress is abandoned.</summary>
    public void SelectRifle(int index)
    {
        if (rifles.Length == 0) return;
        index = Math.Clamp(index, 0, rifles.Length - 1);
        if (index == activeRifle && started) return;
        activeRifle = index;
        reloading = false;
        boltSoundAt = double.NaN;
        nextShotAt = Time.Now + (started ? switchTime : 0f);
        SetZoomLevel(zoomLevel);
        RefreshTexts();
    }

    public void NextRifle() => SelectRifle(rifles.Length == 0 ? 0 : (activeRifle + 1) % rifles.Length);

    public void PreviousRifle() => SelectRifle(rifles.Length == 0 ? 0 : (activeRifle + rifles.Length - 1) % rifles.Length);

    /// <summary>Turns the view by degrees (right and up positive), within the limits.</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        if (float.IsFinite(yawDegrees)) yaw = Math.Clamp(yaw + yawDegrees, -yawLimit, yawLimit);
        if (float.IsFinite(pitchDegrees)) pitch = Math.Clamp(pitch + pitchDegrees, pitchMin, pitchMax);
    }

    // ----- the frame -----

    protected override void OnStart()
    {
        view ??= Object.GetComponentInChildren<Camera>();
        sound ??= GetComponent<SoundSource>();
        // The camera's own angle is the unzoomed one; from here on the rig sets it.
        if (baseFieldOfView <= 0f) baseFieldOfView = view?.fieldOfView ?? 60f;
        baseNearClip = view?.nearClip ?? 0.1f;
        yaw = 0f;
        pitch = 0f;
        Look(startYaw, startPitch);
        breath = breathHoldSeconds;
        noiseSeed = World.Random.Range(0f, 200f);
        restPositions = new Vector3[rifles.Length];
        for (int i = 0; i < rifles.Length; i++)
            if (rifles[i] is { } r) restPositions[i] = r.Transform.LocalPosition;
        SelectRifle(activeRifle);
        started = true;
        aiming = capturePointer;
        if (aiming)
        {
            AimCapture.For(World).Hold(this);
            settleFrames = 2;
        }
        ApplyView();
    }

    protected override void OnDestroyed() => World.Module<AimCapture>()?.Release(this);

    protected override void OnFrame()
    {
        var input = World.Input;
        float dt = Time.FrameTime;
        UpdateTimers();

        if (!OnHold)
        {
            bool takeClick = HandleCapture(input);
            if (Aiming)
            {
                // Taking the pointer warps it to the window's centre: that jump is not the player's.
                var delta = settleFrames > 0 ? Vector2.Zero : input.PointerDelta;
                if (settleFrames > 0) settleFrames--;
                float s = EffectiveSensitivity;
                Look(delta.X * s, (invertY ? delta.Y : -delta.Y) * s);
                var stick = StickTurn(input);
                Look(stick.X * dt, (invertY ? stick.Y : -stick.Y) * dt);
                var keys = controls;
                if (keys.fire.WasPressed(input) && !(takeClick && keys.fire.Button == (int)PointerButton.Left)) TryFire();
                if (keys.padFire.WasPressed(input) && !takeClick) TryFire();
                if (keys.zoom.WasPressed(input) && !zoomControlHolds) CycleZoom();
                HoldZoom(input);
            }
            if (input.WasPressed(PadButton.RightShoulder)) ZoomIn();
            if (input.WasPressed(PadButton.LeftShoulder)) ZoomOut();
            bool control = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
            if (control && input.Wheel > 0f) ZeroUp();
            else if (control && input.Wheel < 0f) ZeroDown();
            else if (input.Wheel > 0f) ZoomIn();
            else if (input.Wheel < 0f) ZoomOut();
            if (input.WasPressed(Key.PageUp)) ZeroUp();
            if (input.WasPressed(Key.PageDown)) ZeroDown();
            if (controls.reload.WasPressed(input) || controls.padReload.WasPressed(input)) Reload();
            if (controls.switchRifle.WasPressed(input) || controls.padSwitchRifle.WasPressed(input)) NextRifle();
            if (controls.previousRifle.WasPressed(input) || controls.padPreviousRifle.WasPressed(input)) PreviousRifle();
            if (numberKeysSelectRifle)
                for (int i = 0; i < rifles.Length && i < 9; i++)
                    if (input.WasPressed(Key.Digit1 + i)) SelectRifle(i);
        }
        bool breathDown = !OnHold && (controls.breath.IsDown(input) || controls.padBreath.IsDown(input));
        if (breathToggles)
        {
            if (!OnHold && (controls.breath.WasPressed(input) || controls.padBreath.WasPressed(input))) ToggleBreath();
            breathDown = false;
        }
        UpdateBreath(breathDown, dt);
        UpdateSway(dt);
        float settle = MathF.Exp(-recoilReturn * dt);
        recoilNow *= settle;
        // The last hundredth of a milliradian would otherwise linger for ever.
        if (recoilNow.LengthSquared() < 1e-8f) recoilNow = Vector2.Zero;
        kick *= MathF.Exp(-8f * dt);
        ApplyView();
        PoseRifle();
        RigHud.ShowBreath(breathBar, breath, breathHoldSeconds);
        RefreshTexts();
    }

    /// <summary>Takes or lets go of the pointer; true when this frame's click only took it back.</summary>
    private bool HandleCapture(InputState input)
    {
        if (!capturePointer) return false;
        var capture = AimCapture.For(World);
        if (aiming && releaseKey != Key.None && input.WasPressed(releaseKey))
        {
            aiming = false;
            capture.Release(this);
            return false;
        }
        bool took = false;
        if (!aiming && input.WasPressed(PointerButton.Left)
            && UserInterface.For(World).ButtonAt(input.Pointer, World.Immediate.ScreenWidth, World.Immediate.ScreenHeight) is null)
        {
            aiming = true;
            took = true;
        }
        // The pad has no pointer to free: its fire takes the aim back as a click does.
        if (!aiming && controls.padFire.WasPressed(input))
        {
            aiming = true;
            took = true;
        }
        // Also takes the pointer back when the rig shows again after a pause.
        if (aiming && (!input.PointerCaptured || !ReferenceEquals(capture.Holder, this)))
        {
            capture.Hold(this);
            settleFrames = 2;
        }
        return took;
    }

    /// <summary>
    /// Degrees a second the left stick turns the view (right and down positive): nothing inside the
    /// dead zone, then from nothing up to <see cref="padSensitivity"/> at full lean, over the zoom and
    /// times the scoped share, as the mouse.
    /// </summary>
    public Vector2 StickTurn(InputState input)
    {
        var lean = new Vector2(input.Axis(PadAxis.LeftX), input.Axis(PadAxis.LeftY));
        float length = lean.Length();
        if (length <= padDeadZone || padDeadZone >= 1f) return Vector2.Zero;
        float past = MathF.Min(1f, (length - padDeadZone) / (1f - padDeadZone));
        return lean / length * past * padSensitivity / Zoom * (IsScoped ? scopedSensitivity : 1f);
    }

    /// <summary>
    /// A zoom control that holds (the pad's trigger, or any with <see cref="zoomControlHolds"/>): the
    /// scope up at the last scoped step while it is down, back where it was when let go. The pad's
    /// trigger that does not hold puts the scope up or down with each pull.
    /// </summary>
    private void HoldZoom(InputState input)
    {
        var pad = controls.padZoom;
        var key = controls.zoom;
        bool pressed = (padZoomHolds && pad.WasPressed(input)) || (zoomControlHolds && key.WasPressed(input));
        bool down = (padZoomHolds && pad.IsDown(input)) || (zoomControlHolds && key.IsDown(input));
        if (pressed && heldZoomFrom < 0)
        {
            heldZoomFrom = zoomLevel;
            if (!IsScoped) SetZoomLevel(lastScopedLevel);
        }
        if (heldZoomFrom >= 0 && !down)
        {
            if (IsScoped) lastScopedLevel = zoomLevel;
            SetZoomLevel(heldZoomFrom);
            heldZoomFrom = -1;
        }
        if (!padZoomHolds && pad.WasPressed(input) && heldZoomFrom < 0)
        {
            if (IsScoped)
            {
                lastScopedLevel = zoomLevel;
                SetZoomLevel(0);
            }
            else SetZoomLevel(lastScopedLevel);
        }
    }

    private void ApplyView()
    {
        if (view is null) return;
        view.fieldOfView = FieldOfView;
        // The near plane goes out with the zoom: a scope shows nothing that close, and the depth buffer's
        // precision at the far end of the view grows as the near plane's distance does (road markings
        // a few centimetres over the street no longer flicker through it at 600 m).
        view.nearClip = baseNearClip * Zoom;
        float turn = (yaw + swayNow.X + recoilNow.X) * Rotations.DegToRad;
        float lift = (pitch + swayNow.Y + recoilNow.Y) * Rotations.DegToRad;
        // Positive pitch about +X tips the forward axis down, so looking up is a negative one.
        view.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(turn, -lift, 0f);
    }

    private void ShowRifles()
    {
        bool scoped = IsScoped;
        for (int i = 0; i < rifles.Length; i++)
        {
            var r = rifles[i];
            if (r is null) continue;
            bool show = i == Math.Clamp(activeRifle, 0, rifles.Length - 1) && !scoped;
            if (r.Object.ActiveSelf != show) r.Object.SetActive(show);
        }
    }

    private void RefreshTexts()
    {
        if (ActiveRifle is { } rifle) hud.ShowRifle(ammoText, rifleText, rifle, activeRifle, reloading);
    }
}
