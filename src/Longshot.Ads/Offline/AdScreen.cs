using System.Numerics;
using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// The full-screen ad: a house ad over the whole window, on an overlay canvas that holds the world
/// while it shows (game time stands still, the game's input reads idle, sound waits). An
/// interstitial offers its close button after a few seconds; a rewarded ad counts down, rewards at
/// zero (one that carries no reward thanks the player instead), and reports skipped when closed before. Esc closes whenever the close button is offered.
/// Its frame work allocates nothing: every text it shows is made before the ad starts.
/// </summary>
public sealed class AdScreen : Component
{
    public const string ObjectName = "Ad Screen";
    private const int MaxCountdown = 120;

    private static readonly string[] RewardIn = Counted("Reward in {0} s");
    private static readonly string[] EndsIn = Counted("Ad ends in {0} s");
    private static readonly string[] CloseIn = Counted("You can close this ad in {0} s");

    private UiText badge = null!, name = null!, tagline = null!, countdown = null!, closeLabel = null!;
    private UiImage creative = null!;
    private SceneObject closeButton = null!;
    private OfflineAdSettings settings = OfflineAdSettings.Default;
    private AdKind kind;
    private float shownFor;
    private bool rewarded;
    private bool promisesReward;
    private Action? onReward;
    private Action<bool>? onClosed;

    public bool IsShowing { get; private set; }
    public AdKind Kind => kind;

    /// <summary>Seconds the current ad has been on screen (real time).</summary>
    public float ShownFor => shownFor;

    /// <summary>Whether the close button is offered now.</summary>
    public bool CanClose => IsShowing && closeButton.ActiveSelf;

    internal static AdScreen Create(World world, OfflineAdSettings settings)
    {
        var root = world.CreateObject(ObjectName);
        root.AddComponent<Canvas>(c => { c.overlay = true; c.sortOrder = 100; });
        Rect(Child(root, "Backdrop"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero)
            .Object.AddComponent<UiImage>(i => i.color = new Color(0.04f, 0.05f, 0.06f));
        var art = Rect(Child(root, "Creative"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var screen = root.AddComponent<AdScreen>();
        screen.settings = settings;
        screen.creative = art.Object.AddComponent<UiImage>();
        screen.name = Text(Child(root, "Name"), new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(1100, 90), 72, TextAlign.Center);
        screen.tagline = Text(Child(root, "Tagline"), new Vector2(0.5f, 0.5f), new Vector2(0, 215), new Vector2(1100, 44), 32, TextAlign.Center);
        screen.badge = Text(Child(root, "Badge"), Vector2.Zero, new Vector2(24, 14), new Vector2(600, 34), 22, TextAlign.Left, pivot: Vector2.Zero);
        screen.countdown = Text(Child(root, "Countdown"), new Vector2(1, 0), new Vector2(-24, 14), new Vector2(600, 34), 24, TextAlign.Right, pivot: new Vector2(1, 0));

        var close = Child(root, "Close");
        Rect(close, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 58), new Vector2(190, 54));
        close.AddComponent<UiImage>(i => i.color = new Color(0.08f, 0.08f, 0.09f, 0.85f));
        close.AddComponent<UiButton>(b => b.onClick.Add(new ButtonBinding(screen, nameof(Close))));
        screen.closeLabel = Text(Child(close, "Label"), Vector2.Zero, Vector2.Zero, Vector2.Zero, 26, TextAlign.Center, stretch: true);
        screen.closeButton = close;

        root.KeepAcrossLoads();
        root.SetActive(false);
        return screen;
    }

    /// <summary>Puts an ad on screen and holds the world; false when one is already showing.</summary>
    internal bool Present(AdKind adKind, HouseAd ad, Texture? picture, string label, Action? reward, Action<bool> closed)
    {
        if (IsShowing || World.IsHeld) return false;
        kind = adKind;
        shownFor = 0f;
        rewarded = false;
        promisesReward = reward is not null;
        onReward = reward;
        onClosed = closed;
        creative.texture = picture;
        creative.color = picture is null ? ad.Background : Color.White;
        name.Text = ad.Name;
        name.color = ad.Ink;
        tagline.Text = ad.Tagline;
        tagline.color = ad.Accent;
        badge.Text = label;
        IsShowing = true;
        Refresh();
        Object.SetActive(true);
        World.Hold(Object);
        return true;
    }

    /// <summary>Closes the ad when the close button is offered (the button and Esc call it).</summary>
    public void Close()
    {
        if (!CanClose) return;
        bool completed = kind == AdKind.Interstitial || rewarded;
        IsShowing = false;
        Object.SetActive(false);
        World.Release(Object);
        var closed = onClosed;
        onClosed = null;
        onReward = null;
        closed?.Invoke(completed);
    }

    protected override void OnFrame()
    {
        if (!IsShowing) return;
        shownFor += Time.UnscaledFrameTime;
        if (kind == AdKind.Rewarded && !rewarded && shownFor >= settings.RewardedLength)
        {
            rewarded = true;
            var reward = onReward;
            onReward = null;
            reward?.Invoke();
        }
        Refresh();
        if (CanClose && (World.Input.RawWasPressed(Key.Escape) || World.Input.RawWasPressed(PadButton.B))) Close();
    }

    protected override void OnDestroyed()
    {
        // Shut down with an ad on screen: the world is released by the engine; the ad just ends.
        IsShowing = false;
        onClosed = null;
        onReward = null;
    }

    private void Refresh()
    {
        if (kind == AdKind.Rewarded)
        {
            // A rewarded placement that grants nothing (watched to support the game) promises nothing: it counts down and thanks.
            countdown.Text = promisesReward
                ? rewarded ? "Reward earned" : RewardIn[SecondsLeft(settings.RewardedLength)]
                : rewarded ? settings.SupportThanks : EndsIn[SecondsLeft(settings.RewardedLength)];
            closeLabel.Text = rewarded ? "Close" : "Skip ad";
            if (!closeButton.ActiveSelf) closeButton.SetActive(true);
            return;
        }
        bool open = shownFor >= settings.InterstitialCloseDelay;
        countdown.Text = open ? "" : CloseIn[SecondsLeft(settings.InterstitialCloseDelay)];
        closeLabel.Text = "Close";
        if (closeButton.ActiveSelf != open) closeButton.SetActive(open);
    }

    private int SecondsLeft(float length) => Math.Clamp((int)MathF.Ceiling(length - shownFor), 0, MaxCountdown);

    private static string[] Counted(string format)
    {
        var texts = new string[MaxCountdown + 1];
        for (int i = 0; i <= MaxCountdown; i++) texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i);
        return texts;
    }

    private static SceneObject Child(SceneObject parent, string name) => parent.World!.CreateObject(name, parent);

    private static UiRect Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        return obj.AddComponent<UiRect>(r =>
        {
            r.anchorMin = anchorMin;
            r.anchorMax = anchorMax;
            r.pivot = pivot;
            r.size = size;
        });
    }

    private static UiText Text(SceneObject obj, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align, Vector2? pivot = null, bool stretch = false)
    {
        if (stretch) Rect(obj, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        else Rect(obj, anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), offset, size);
        return obj.AddComponent<UiText>(t =>
        {
            t.fontSize = fontSize;
            t.align = align;
        });
    }
}
