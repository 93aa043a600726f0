namespace Longshot.Engine;

public sealed partial class World
{
    private SceneObject? holder;

    /// <summary>The overlay that holds the world now (a full-screen ad), or null.</summary>
    public SceneObject? HeldBy => holder;

    public bool IsHeld => holder is not null;

    /// <summary>
    /// Lets an overlay take the screen: game time stands still (the time scale the game set is not
    /// touched), the game's input reads as idle, sound is held, and the user interface answers only
    /// the overlay's own buttons. Everything carries on from where it was at <see cref="Release"/>,
    /// or when the overlay object is destroyed. One overlay holds the world at a time.
    /// </summary>
    public void Hold(SceneObject overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        overlay.ThrowIfDestroyed();
        if (holder is not null && !ReferenceEquals(holder, overlay))
            throw new InvalidOperationException($"The world is already held by {holder.Path}; {overlay.Path} cannot take it.");
        holder = overlay;
        Time.Held = true;
        Input.SetHeld(true);
    }

    /// <summary>Ends the hold of this overlay; does nothing when it does not hold the world.</summary>
    public void Release(SceneObject overlay)
    {
        if (!ReferenceEquals(holder, overlay)) return;
        holder = null;
        Time.Held = false;
        Input.SetHeld(false);
    }

    /// <summary>Whether input may reach this object now: always, unless another overlay holds the world.</summary>
    public bool AcceptsInput(SceneObject obj) => holder is null || obj.IsInside(holder);

    private void ReleaseIfHolderGone()
    {
        if (holder is { IsDestroyed: true } gone) Release(gone);
    }
}
