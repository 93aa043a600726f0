using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// One row of the settings screen: a stored choice shown between two arrows that step it down and
/// up, stored at once. An arrow at its end is greyed out; when the keyboard was on it, the focus
/// moves to the other arrow so it is never lost.
/// </summary>
public class PreferenceStepper : Component
{
    /// <summary>The stored key; one of <see cref="Preferences.All"/>.</summary>
    public string key = "";
    public UiText valueText = null!;
    public UiButton lower = null!;
    public UiButton higher = null!;

    private Preference? preference;

    public Preference? Preference => preference;

    protected override void OnStart()
    {
        preference = Preferences.ByKey(key);
        if (preference is null)
        {
            World.Log.Error($"{Object.Path}: no setting {key} to show.");
            valueText.Text = "-";
            lower.interactable = higher.interactable = false;
            return;
        }
        Show();
    }

    /// <summary>What the row shows: the stored value, or none when the host chooses by itself.</summary>
    public int? Value => preference is null || (preference.UnsetIsAutomatic && !World.Settings.Contains(preference.Key))
        ? null
        : preference.Read(World.Settings, World.Log);

    public void Step(int direction)
    {
        if (preference is null) return;
        int next = Value is { } now ? preference.Step(now, Math.Sign(direction)) : preference.Step(preference.Default, Math.Sign(direction));
        World.Settings.Write(preference.Key, next);
        Show();
    }

    public void Lower() => Step(-1);

    public void Higher() => Step(1);

    private void Show()
    {
        var p = preference!;
        int? value = Value;
        valueText.Text = value is { } v ? p.Show(v) : "AUTO";
        var ui = UserInterface.For(World);
        bool hadFocus = ReferenceEquals(ui.Focused, lower) || ReferenceEquals(ui.Focused, higher);
        lower.interactable = value is null || value.Value > p.Min;
        higher.interactable = value is null || value.Value < p.Max;
        if (hadFocus && ui.Focused is { interactable: false }) ui.Focus(lower.interactable ? lower : higher);
    }
}
