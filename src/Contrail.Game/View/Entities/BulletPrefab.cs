/*
 * Retries on each update until the link, the frame, the bullet and a shooter with a team can all
 * be read. SetTeam then shows the matching trail and tints it, and the component destroys itself,
 * which ends the polling while the object lives on.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Colours a bullet's trail by its shooter's team, once, on objects that carry an <see cref="EntityViewLink"/>;
/// then it removes itself.
/// </summary>
public sealed unsafe class BulletPrefab : Component
{
    public static readonly Color BLUE_TRAIL = new(0.9098039f, 0.90625f, 1.0f, 0.78431374f);
    public static readonly Color RED_TRAIL = new(1.0f, 0.90625f, 0.9098039f, 0.78431374f);

    /// <summary>Entry 0 the blue trail, entry 1 the red trail.</summary>
    public GameObject[]? trail { get; set; }

    protected override void Update()
    {
        if (GetComponent<EntityViewLink>() is not { } link || MatchViewLinks.CurrentFrame is not { } f)
        {
            return;
        }
        if (link.EntityRef._type != EntityTypes.Bullet)
        {
            return;
        }
        // The index and version together name the bullet, and the lookup is null when the frame
        // has no such bullet.
        var bullet = f.GetBullet(new EntityRefBullet(link.EntityRef._index, link.EntityRef._version));
        if (bullet == null)
        {
            return;
        }
        var shooter = f.GetPlane(bullet->Source);
        if (shooter == null || shooter->Team == Team.NotSet)
        {
            return;
        }
        SetTeam(shooter->Team);
        Destroy(this);
    }

    /// <summary>
    /// Needs both trail entries; with fewer it changes nothing.
    /// </summary>
    public void SetTeam(Team team)
    {
        if (trail is null || trail.Length < 2)
        {
            return;
        }
        trail[0]?.SetActive(team == Team.Blue);
        trail[1]?.SetActive(team == Team.Red);
        var entry = team == Team.Blue ? trail[0] : trail[1];
        var colour = team == Team.Blue ? BLUE_TRAIL : RED_TRAIL;
        // A trail may be drawn by either renderer: a sprite is tinted whole, a trail line through
        // its start colour.
        if (entry?.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = colour;
        }
        else if (entry?.GetComponent<TrailRenderer>() is { } line)
        {
            line.StartColor = colour;
        }
    }
}
