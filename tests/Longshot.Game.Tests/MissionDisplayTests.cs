using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The in-mission display beside the mission's own texts: what is left, the hint line, and when the on-screen controls show.</summary>
public class MissionDisplayTests
{
    [Theory]
    [InlineData(SceneNames.GameplayCity, 1)]
    [InlineData(SceneNames.GameplayDesert, 8)]
    public void WhatIsLeft_CountsDownBesideTheKillText_WithAPipPerEnemy(string scene, int mission)
    {
        var city = new CityScene(mission, scene: scene);
        city.RunUntil(8);
        var left = city.Component<EnemiesLeft>("Player/Hud");
        int total = left.totals[mission - 1];
        Assert.Equal($"{total} LEFT", city.Component<UiText>("Player/Hud/LeftText").Text);
        var pips = city.Object("Player/Hud/LeftPips");
        Assert.Equal(total, pips.ChildCount);

        KillCount.kill = 2;
        city.Frames(1);
        Assert.Equal($"{total - 2} LEFT", city.Component<UiText>("Player/Hud/LeftText").Text);
        Assert.Equal($"Kill :{total}/2", city.Component<UiText>("Player/Hud/KillText").Text);
        var alive = Enumerable.Range(0, total).Count(i => pips.Child(i).GetComponent<UiImage>()!.color.A > 0.9f);
        Assert.Equal(total - 2, alive);
        Assert.Empty(city.Errors);
    }

    [Theory]
    [InlineData(Preferences.TouchControlsAuto, false, true)]
    [InlineData(Preferences.TouchControlsAlways, true, true)]
    [InlineData(Preferences.TouchControlsNever, false, false)]
    public void TheHintLineNamesOnlyTheKeysInForce_AndTheOnScreenControlsShowAsStored(int mode, bool shownWhileAiming, bool shownWithPointerFree)
    {
        var city = new CityScene(1, settings: s => s.Write(SettingKeys.prefTouchControls, mode));
        city.RunUntil(8);
        var hint = city.Component<UiText>("Player/Hud/HelpPlate/Help");
        var lines = city.Component<HintLine>("Player/Hud");
        var rig = city.Component<SniperRig>("Player");
        string[] controls = ["Fire", "ZoomIn", "ZoomSteps", "Reload", "Breath", "Rifle3"];
        void ControlsShown(bool shown) => Assert.All(controls, c => Assert.Equal(shown, city.Object($"Player/Hud/{c}").ActiveSelf));

        Assert.True(city.World.Input.PointerCaptured);
        Assert.Equal(lines.Hip, hint.Text);
        Assert.DoesNotContain("breath", hint.Text);
        ControlsShown(shownWhileAiming);

        rig.SetZoomLevel(2);
        city.Frames(1);
        Assert.Equal(lines.Scoped, hint.Text);
        Assert.Contains("shift breath", hint.Text);
        Assert.Contains("pgup/pgdn zero", hint.Text);

        city.Tap(Key.Tab);
        Assert.False(city.World.Input.PointerCaptured);
        Assert.Equal(lines.Free, hint.Text);
        ControlsShown(shownWithPointerFree);
        Assert.Empty(city.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheHintLine_SitsBelowTheScope_SoNeitherTheSightPictureNorTheReticleCoversIt(int width, int height)
    {
        var city = new CityScene(1);
        var scope = city.Component<ScopeView>("Scope");
        float circleBottom = height * 0.5f + height * scope.scopeSize * 0.5f;
        var plate = city.Component<UiRect>("Player/Hud/HelpPlate").ScreenRect(width, height);
        Assert.True(plate.Y >= circleBottom - 0.5f, $"at {width}x{height} the hint plate starts at {plate.Y:0.0}, above the scope's lower edge at {circleBottom:0.0}");
        Assert.True(plate.Y + plate.Height <= height, "the plate stays on the screen");
    }

    private sealed class Pointer(bool release) : IInputSource
    {
        public void Feed(World world)
        {
            if (release) world.Input.SetKey(Key.Tab, true);
            else
            {
                world.Input.MovePointer(new System.Numerics.Vector2(640, 360));
                world.Input.PressButton(PointerButton.Left);
            }
        }
    }

    private sealed class Idle : IInputSource
    {
        public void Feed(World world)
        {
            world.Input.SetKey(Key.Tab, false);
            world.Input.SetButton(PointerButton.Left, false);
        }
    }

    [Fact]
    public void TheDisplay_AllocatesNothingPerFrame_AsThePointerComesAndGoes()
    {
        var city = new CityScene(1);
        city.RunUntil(8);
        var hint = city.Component<UiText>("Player/Hud/HelpPlate/Help");
        var lines = city.Component<HintLine>("Player/Hud");
        var fire = city.Object("Player/Hud/Fire");
        Pointer release = new(true), take = new(false);
        Idle idle = new();
        int freeSeen = 0, hipSeen = 0;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++)
            {
                city.World.Step(CityScene.Step, input: i % 2 == 0 ? release : take);
                for (int k = 0; k < 10; k++) city.World.Step(CityScene.Step, input: idle);
                bool free = !city.World.Input.PointerCaptured;
                if (free && ReferenceEquals(hint.Text, lines.Free) && fire.ActiveSelf) freeSeen++;
                if (!free && ReferenceEquals(hint.Text, lines.Hip) && !fire.ActiveSelf) hipSeen++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first round shows every state once; the second must allocate nothing.
            if (round == 1) Assert.True(bytes == 0, $"{bytes} bytes in 88 frames of a mission");
        }
        Assert.Equal((8, 8), (freeSeen, hipSeen));
        Assert.Empty(city.Errors);
    }
}
