using System.Collections;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The player's health: each enemy bullet that touches the player costs 1.5 and shrinks the bar;
/// at or below zero the game-over screen follows 1.5 s later.
/// </summary>
public class PlayerHealth : Component
{
    public const float HitCost = 1.5f;
    public const float GameOverDelay = 1.5f;

    public UiImage crrentHealthbar = null!;
    public float Playerhealth = 100;
    public float maxHitpoint = 100;
    public SceneObject GameOverScreen = null!;

    protected override void OnStart() => maxHitpoint = 100;

    protected override void OnFrame()
    {
        // Scheduled again every frame while down; the first call shows the screen, the rest change nothing.
        if (Playerhealth <= 0) CallLater(nameof(Gameover), GameOverDelay);
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.Tag != Tags.emebullet) return;
        Playerhealth -= HitCost;
        UpdateHealthbar();
    }

    public void UpdateHealthbar() =>
        crrentHealthbar.Transform.LocalScale = new Vector3(Playerhealth / maxHitpoint, 1, 1);

    public void Gameover() => StartRoutine(WaitForIt(0));

    public IEnumerator WaitForIt(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        GameOverScreen.SetActive(true);
    }

    public void _Pause()
    {
        Time.Scale = 0;
        World.Settings.Write(SettingKeys.pausemenu, 1);
    }

    public void _Continue()
    {
        Time.Scale = 1;
        World.Settings.Write(SettingKeys.pausemenu, 0);
    }
}
