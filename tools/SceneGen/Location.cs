using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>
/// What differs between the gameplay scenes: the location's dressing and air, its sounds, its enemy
/// look, the component that picks the stored mission, and its ten missions.
/// </summary>
public abstract class Location
{
    public abstract string SceneName { get; }
    public abstract string DressingTemplate { get; }

    /// <summary>The dressing drawn for scenes that only look at it (the menu's backdrop); null when none is written.</summary>
    public virtual string? BackdropTemplate => null;

    /// <summary>The backdrop template's object, named <paramref name="name"/>: by default the dressing without its colliders and surfaces.</summary>
    public virtual Node Backdrop(string name) => Dressing().OnlyToLookAt(name);

    /// <summary>The view tools/LocationPictures draws the location card's picture from; null for none.</summary>
    public virtual PictureView? PictureView => null;

    /// <summary>The location code its location button stores (1 city, 2 desert, 3 warship, 4 island).</summary>
    public abstract int Code { get; }

    /// <summary>The stored key the location's mission panel, its gameplay scene and NEXT MISSION keep the mission's index under.</summary>
    public string MissionKey => Code switch
    {
        2 => "DesertLevelnumber",
        3 => "WarshipLevelnumber",
        4 => "IslandLevelnumber",
        _ => "CityLevelnumber",
    };

    /// <summary>The mission-choice component of this location's gameplay scene.</summary>
    public abstract string ChooserClass { get; }

    public abstract string EnemyTemplate { get; }
    public abstract string AmbienceSound { get; }
    public abstract IReadOnlyList<Mission> Missions { get; }

    /// <summary>Sky, light and fog.</summary>
    public abstract IEnumerable<Node> Air();

    /// <summary>The static dressing: ground, streets, buildings and props, as one template.</summary>
    public abstract Node Dressing();

    /// <summary>
    /// What lives in the gameplay scene but not in the shared dressing: props the player can shoot
    /// (barrels, crates, lights), spinners, smoke and background patrols. None of them counts toward a mission.
    /// </summary>
    public virtual IEnumerable<Node> Props() => [];

    /// <summary>Whether the player stands on something the sea moves: the pause screen then offers the swell assist.</summary>
    public virtual bool AtSea => false;

    /// <summary>The intro's last line, about where the player holds.</summary>
    public virtual string Hint => "They will come to you. Hold the rooftop.";

    /// <summary>
    /// What spoils the walk of an enemy from <paramref name="from"/> straight at a player at
    /// <paramref name="player"/> (enemies keep their height and cross whatever is in the way): something
    /// solid on the way, or a stretch where the player cannot see or turn to it; null when nothing does.
    /// </summary>
    public abstract string? WalkBlocked(Vector3 from, Vector3 player);
}
