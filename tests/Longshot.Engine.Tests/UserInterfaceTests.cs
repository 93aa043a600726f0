using System.Diagnostics;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class ClickCounter : Component
{
    public int clicks;
    public int refusals;
    public void Clicked() => clicks++;
    public void Refused() => refusals++;
}

public class UserInterfaceTests
{
    /// <summary>
    /// The canvas keeps its default settings, so the expected numbers in the layout tests rest on
    /// those defaults. At the default 1280×720 window one layout unit is one pixel, which lets most
    /// tests state positions directly in pixels.
    /// </summary>
    private static (World, SceneObject Canvas) WithCanvas(int width = 1280, int height = 720)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (world, canvas);
    }

    /// <summary>
    /// Anchors and pivot are fractions from 0 to 1 with y growing downwards, so (1, 0) is the
    /// top-right corner. The size is added to the span between the anchors: with equal anchors it
    /// is the whole size, with stretched anchors a correction to it.
    /// </summary>
    private static UiRect Rect(World world, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var o = world.CreateObject(name, parent);
        // The offset from the anchor travels through the transform's local position; the rectangle
        // component holds just anchors, pivot and size.
        o.Transform.LocalPosition = new Vector3(offset, 0);
        return o.AddComponent<UiRect>(r => { r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot; r.size = size; });
    }

    private static (UiButton Button, ClickCounter Counter) Button(World world, SceneObject parent, string name, Vector2 offset, bool interactable = true)
    {
        var rect = Rect(world, parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 60), offset);
        var counter = rect.Object.AddComponent<ClickCounter>();
        var button = rect.Object.AddComponent<UiButton>(b =>
        {
            b.interactable = interactable;
            b.onClick.Add(new ButtonBinding(counter, nameof(ClickCounter.Clicked)));
            b.onRefused.Add(new ButtonBinding(counter, nameof(ClickCounter.Refused)));
        });
        return (button, counter);
    }

    public static TheoryData<int, int, ScreenRect> CornerBadges => new()
    {
        // A 100×40 badge anchored 20 units in from the top-right corner, at several window sizes.
        { 1280, 720, new ScreenRect(1280 - 120, 20, 100, 40) },
        { 2560, 1440, new ScreenRect(2560 - 240, 40, 200, 80) },
        { 640, 360, new ScreenRect(640 - 60, 10, 50, 20) },
    };

    /// <summary>
    /// At 1024×768 the expected scale is the geometric mean of 1024/1280 = 0.8 and 768/720 =
    /// 1.0667, about 0.9238. For the two low windows that mean would exceed the height's own ratio,
    /// so the ratio wins: 450/720 = 0.625 and 400/720 = 0.5556.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.9238f)]
    [InlineData(1920, 450, 0.625f)]
    [InlineData(2560, 400, 0.5556f)]
    public void AWideLowWindow_ScalesTheLayoutByItsHeight_SoTopAndBottomRowsStayApart(int width, int height, float scale)
    {
        var (world, canvas) = WithCanvas(width, height);
        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, c.ScaleFactor(width, height), 3);
        // Size is the window measured in layout units. At 1920×450 it is 450/0.625 = 720 high,
        // exactly the reference height, so the small allowance absorbs float rounding.
        Assert.True(c.Size(width, height).Y >= c.referenceHeight - 0.01f, "the layout's full height must fit");
    }

    [Theory]
    [MemberData(nameof(CornerBadges))]
    public void AnchoredRectangles_ScaleWithTheWindow_AndKeepTheirCorner(int width, int height, ScreenRect expected)
    {
        var (world, canvas) = WithCanvas(width, height);
        // The pivot is the badge's own top-right corner, placed 20 units left of and below the
        // canvas corner. At 1280 wide its right edge is at 1260 and its left edge at 1160, the
        // 1280 - 120 of the data.
        var badge = Rect(world, canvas, "Badge", new(1, 0), new(1, 0), new(1, 0), new(100, 40), new(-20, 20));
        var r = badge.ScreenRect(width, height);
        Assert.Equal(expected.X, r.X, 2);
        Assert.Equal(expected.Y, r.Y, 2);
        Assert.Equal(expected.Width, r.Width, 2);
        Assert.Equal(expected.Height, r.Height, 2);
    }

    [Fact]
    public void AWideWindow_KeepsProportions_AndStretchedRectanglesSpanTheScreen()
    {
        var (world, canvas) = WithCanvas(1920, 720);
        // The anchors span the bottom edge from left to right, so a width of 0 means exactly as
        // wide as the canvas. The pivot at the bottom makes the 50 units grow upwards from the
        // screen's lower edge.
        var bar = Rect(world, canvas, "Bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 50));
        var r = bar.ScreenRect(1920, 720);
        // Wider than the layout at the same height: the scale stays at the height's, 1.
        float s = 1f;
        Assert.Equal(0, r.X, 2);
        Assert.Equal(1920, r.Width, 2);
        Assert.Equal(50 * s, r.Height, 2);
        Assert.Equal(720, r.Y + r.Height, 2);
    }

    [Fact]
    public void LocalScale_ShrinksARectangleAboutItsPivot_LikeAHealthBar()
    {
        var (world, canvas) = WithCanvas();
        // With the pivot in the top-left corner, scaling leaves the left edge at 40 and moves the
        // right one: 300 × 0.25 = 75 wide.
        var bar = Rect(world, canvas, "Health", new(0, 0), new(0, 0), new(0, 0), new(300, 20), new(40, 40));
        bar.Transform.LocalScale = new Vector3(0.25f, 1, 1);
        var r = bar.ScreenRect(1280, 720);
        Assert.Equal(new ScreenRect(40, 40, 75, 20), r);
        // A bar driven slightly below zero must not turn into a visible one: 300 × 0.005 is 1.5,
        // under the limit of 2.
        bar.Transform.LocalScale = new Vector3(-0.005f, 1, 1);
        Assert.True(bar.ScreenRect(1280, 720).Width < 2f);
    }

    [Fact]
    public void ChildRectangles_ArePlacedInsideTheirParent()
    {
        var (world, canvas) = WithCanvas();
        var panel = Rect(world, canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 300));
        // The panel covers x 440 to 840 and y 210 to 510. The label stretches over its 400 units
        // less 20, giving 380 centred at x 450, and sits 10 below the panel's top at y 220.
        var label = Rect(world, panel.Object, "Label", new(0, 0), new(1, 0), new(0.5f, 0), new(-20, 40), new(0, 10));
        var r = label.ScreenRect(1280, 720);
        Assert.Equal(new ScreenRect(450, 220, 380, 40), r);
    }

    [Fact]
    public void PointerClick_LandsOnTheTopmostButton_OnReleaseOverIt()
    {
        var (world, canvas) = WithCanvas();
        var (under, underCount) = Button(world, canvas, "Under", Vector2.Zero);
        // Shifted by 50, this button covers x 590 to 790, so the pointer at x 700 is over both.
        // Being created later under the same canvas, it is the one on top.
        var (over, overCount) = Button(world, canvas, "Over", new(50, 0));
        var pointer = new PointerScript();
        // The script keeps its position between calls, so the Down and Up steps below happen at
        // this same point.
        world.Step(0.016f, input: pointer.At(new(700, 360)));
        Assert.True(over.Hovered);
        Assert.False(under.Hovered);
        world.Step(0.016f, input: pointer.Down());
        Assert.True(over.Pressed);
        world.Step(0.016f, input: pointer.Up());
        Assert.Equal((0, 1), (underCount.clicks, overCount.clicks));
        Assert.False(over.Pressed);
    }

    [Fact]
    public void PressInsideAndReleaseOutside_ClicksNothing()
    {
        var (world, canvas) = WithCanvas();
        var (_, count) = Button(world, canvas, "B", Vector2.Zero);
        var pointer = new PointerScript();
        world.Step(0.016f, input: pointer.At(new(640, 360)));
        world.Step(0.016f, input: pointer.Down());
        // The pointer leaves while the button is still down. A click needs the release over the
        // pressed button as well, so the press alone counts for nothing.
        world.Step(0.016f, input: pointer.At(new(10, 10)));
        world.Step(0.016f, input: pointer.Up());
        Assert.Equal(0, count.clicks);
    }

    [Fact]
    public void ANonInteractableButton_RefusesAPointerClick_AndIgnoresDirectClicks_AndIsNotHovered()
    {
        var (world, canvas) = WithCanvas();
        var (button, count) = Button(world, canvas, "B", Vector2.Zero, interactable: false);
        var (live, liveCount) = Button(world, canvas, "Live", new(0, 200));
        var pointer = new PointerScript();
        world.Step(0.016f, input: pointer.At(new(640, 360)));
        world.Step(0.016f, input: pointer.Down());
        world.Step(0.016f, input: pointer.Up());
        Assert.False(button.Click());
        Assert.False(button.Hovered);
        Assert.Equal((0, 1), (count.clicks, count.refusals));

        // Pressed on the refused button and released on a live one (or the other way): nothing.
        world.Step(0.016f, input: pointer.Down());
        world.Step(0.016f, input: pointer.At(new(640, 560)));
        world.Step(0.016f, input: pointer.Up());
        Assert.Equal((0, 1, 0), (count.clicks, count.refusals, liveCount.clicks));

        // Once it can act, the same press is a click and nothing is refused.
        button.interactable = true;
        Assert.False(button.Refuse());
        world.Step(0.016f, input: pointer.At(new(640, 360)));
        world.Step(0.016f, input: pointer.Down());
        world.Step(0.016f, input: pointer.Up());
        Assert.Equal((1, 1), (count.clicks, count.refusals));
        Assert.Equal(0, liveCount.refusals);
    }

    [Fact]
    public void Keyboard_TabsThroughLiveButtonsInReadingOrder_AndEnterClicks()
    {
        var (world, canvas) = WithCanvas();
        // The buttons are created out of reading order on purpose: focus has to follow position,
        // top row first and left to right within it, not creation order.
        var (bottom, _) = Button(world, canvas, "Bottom", new(0, 200));
        var (topRight, topRightCount) = Button(world, canvas, "TopRight", new(250, -200));
        var (topLeft, _) = Button(world, canvas, "TopLeft", new(-250, -200));
        Button(world, canvas, "Disabled", new(0, 0), interactable: false);
        var ui = UserInterface.For(world);
        var keys = new KeyScript();
        var seen = new List<UiButton?>();
        // Three buttons can take focus, so the fourth Tab wraps round to the first. The release
        // after each tap makes the next Tab a new press and not a held key.
        for (int i = 0; i < 4; i++)
        {
            world.Step(0.016f, input: keys.Tap(Key.Tab));
            world.Step(0.016f, input: keys.Release());
            seen.Add(ui.Focused);
        }
        Assert.Equal([topLeft, topRight, bottom, topLeft], seen);
        // Focus is on the top-left button after the loop, so this fifth Tab moves it to the
        // top-right one, which Enter then clicks.
        world.Step(0.016f, input: keys.Tap(Key.Tab));
        world.Step(0.016f, input: keys.Release());
        world.Step(0.016f, input: keys.Tap(Key.Enter));
        world.Step(0.016f, input: keys.Release());
        Assert.Equal(1, topRightCount.clicks);
        // Shift is fed in the same frame as Tab and reverses the direction, from top right back to
        // top left.
        world.Step(0.016f, input: keys.Hold(Key.LeftShift, Key.Tab));
        Assert.Same(topLeft, ui.Focused);
    }

    [Fact]
    public void Pad_StepsTheFocusByDPadAndStick_TheFirstAOnlyShowsIt_AndAClicks_ButNotWhileAiming()
    {
        var (world, canvas) = WithCanvas();
        var (bottom, bottomCount) = Button(world, canvas, "Bottom", new(0, 200));
        var (top, topCount) = Button(world, canvas, "Top", new(0, -200));
        var ui = UserInterface.For(world);
        void Step(Action<InputState> act) => world.Step(0.016f, input: new Feed(act));
        void Tap(PadButton b)
        {
            Step(i => i.SetPadButton(b, true));
            Step(i => i.SetPadButton(b, false));
        }

        Tap(PadButton.A);
        Assert.Same(top, ui.Focused);
        Assert.Equal(0, topCount.clicks);
        Tap(PadButton.A);
        Assert.Equal(1, topCount.clicks);
        Tap(PadButton.DPadDown);
        Assert.Same(bottom, ui.Focused);
        // The stick steps once per push, however long it is held.
        for (int i = 0; i < 5; i++) Step(i => i.SetPadAxis(PadAxis.LeftY, -0.9f));
        Assert.Same(top, ui.Focused);
        Step(i => i.SetPadAxis(PadAxis.LeftY, 0f));
        Step(i => i.SetPadAxis(PadAxis.LeftY, 0.9f));
        Assert.Same(bottom, ui.Focused);
        Step(i => i.SetPadAxis(PadAxis.LeftY, 0f));

        // Aiming, the pad is the rifle's.
        world.Input.PointerCaptured = true;
        Tap(PadButton.DPadUp);
        Tap(PadButton.A);
        Assert.Same(bottom, ui.Focused);
        Assert.Equal(0, bottomCount.clicks);
    }

    /// <summary>Does what it is told to the input, once a frame.</summary>
    private sealed class Feed(Action<InputState> act) : IInputSource
    {
        void IInputSource.Feed(World world) => act(world.Input);
    }

    [Fact]
    public void ImmediateCommands_AreOrderedSoLowerDepthDrawsLast_StableForEqualDepths()
    {
        var world = new World();
        var draw = world.Immediate;
        world.CreateObject("Drawer").AddComponent<DepthDrawer>();
        world.Step(0.016f);
        // DepthDrawer issues depths 0, -1000, 5, 0 as orders 0 to 3. Sorted from high to low they
        // become orders 2, 0, 3, 1; the two zeros keep their order of issue, 0 before 3.
        Assert.Equal([5, 0, 0, -1000], draw.Commands.ToArray().Select(c => c.Depth));
        Assert.Equal([2, 0, 3, 1], draw.Commands.ToArray().Select(c => c.Order));
    }

    [Theory]
    [InlineData("https://example.org/longshot", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/$(rm -rf ~);echo", false)]
    [InlineData("https://example.org/a;b|c&d`e`", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("example.org", false)]
    [InlineData("ftp://example.org/file", false)]
    public void LinkOpener_PassesOnlyHttpAndHttpsAddresses_AsOneArgument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var log = new DebugLog(null, echoToStandardError: false);
        var opener = new LinkOpener(log, info => { started.Add(info); return Task.FromResult(0); });
        Assert.Equal(opened, opener.Open(url));
        if (!opened)
        {
            Assert.Empty(started);
            Assert.Equal(1, log.CountAt(LogLevel.Error));
            return;
        }
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(new Uri(url).AbsoluteUri, info.ArgumentList[^1]);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
    }

    [Theory]
    [InlineData("no opener installed", "missing", false, true)]
    [InlineData("opener did not start", "null", false, true)]
    [InlineData("opener found no browser", "3", true, true)]
    [InlineData("opener handed it on", "0", true, false)]
    public void ALinkThatDoesNotOpen_IsReportedWithItsAddress(string _, string opener, bool handedOn, bool reported)
    {
        const string url = "https://example.org/more-games";
        var log = new DebugLog(null, echoToStandardError: false);
        var failures = new List<string>();
        var told = new ManualResetEventSlim();
        var links = new LinkOpener(log, info => opener switch
        {
            "missing" => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"),
            "null" => null,
            _ => Task.Run(() => int.Parse(opener)),
        }, failed: u => { lock (failures) failures.Add(u); told.Set(); });

        Assert.Equal(handedOn, links.Open(url));

        // A failing exit is seen on a worker; a good one is given the same time to be wrongly reported.
        told.Wait(reported ? TimeSpan.FromSeconds(10) : TimeSpan.FromMilliseconds(300));
        lock (failures) Assert.Equal(reported ? [url] : [], failures);
        Assert.Equal(reported ? 1 : 0, log.CountAt(LogLevel.Error));
        Assert.Equal("Could not open the link — copied to the clipboard: " + url, LinkOpener.FailureNotice(url));
    }
}

public sealed class DepthDrawer : Component
{
    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        foreach (var depth in new[] { 0, -1000, 5, 0 })
        {
            // Depth is state of the drawing object that applies to the draws after it, so it has
            // to be set before DrawTexture.
            draw.Depth = depth;
            draw.DrawTexture(new ScreenRect(0, 0, 10, 10), null);
        }
    }
}

/// <summary>Feeds a pointer position and left button state, one frame at a time.</summary>
public sealed class PointerScript : IInputSource
{
    private Vector2 at;
    private bool down;

    public PointerScript At(Vector2 p) { at = p; return this; }
    public PointerScript Down() { down = true; return this; }
    public PointerScript Up() { down = false; return this; }

    /// <summary>
    /// Position goes in before the button state, and both are sent on each call, so a step without
    /// a change repeats the last state.
    /// </summary>
    public void Feed(World world)
    {
        world.Input.MovePointer(at);
        world.Input.SetButton(PointerButton.Left, down);
    }
}

/// <summary>Feeds the keys held this frame.</summary>
public sealed class KeyScript : IInputSource
{
    private Key[] held = [];

    public KeyScript Tap(Key key) { held = [key]; return this; }
    public KeyScript Hold(params Key[] keys) { held = keys; return this; }
    public KeyScript Release() { held = []; return this; }

    public void Feed(World world)
    {
        // Goes through all keys, not just the held ones, because a key left out of the list must
        // be reported as up for a release to be noticed.
        foreach (var k in Enum.GetValues<Key>()) world.Input.SetKey(k, held.Contains(k));
    }
}
