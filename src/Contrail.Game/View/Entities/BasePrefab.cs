/*
 * Combines two sources: hit events, which start a flash, and the current simulation frame, from
 * which team, life and HP are read afresh on each access. Start subscribes and gives the flashing
 * and smoking parts their own materials; Update then fades the flash and tints the smoke through
 * those materials. The link to the simulation entity may arrive late, so Update looks for it until
 * it is found. OnDestroy ends the subscriptions.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Shows a base: its team, a white flash when hit, and smoke whose glow follows the base's remaining HP.</summary>
public sealed unsafe class BasePrefab : Component
{
    /// <summary>Flash brightness lost per rendered frame; the flash fades over 50 frames.</summary>
    public const float FLASH_STEP = 0.02f;

    private readonly Subscriptions mSubscriptions = new();

    public GameObject? gunTower { get; set; }

    public GameObject[]? baseComponentsToFlash { get; set; }

    public GameObject? smokeObj { get; set; }

    /// <summary>Flash brightness, 0 to 1.</summary>
    public float colorTarget { get; set; }

    public Material? basemat { get; private set; }

    public List<Material> basematToFlash { get; } = new();

    public Material? smokemat { get; private set; }

    public EntityViewLink? epr { get; set; }

    public Frame? Frame => MatchViewLinks.CurrentFrame;

    /// <summary>
    /// None until the link exists and refers to a base, which makes the properties below fall back
    /// to their defaults.
    /// </summary>
    public EntityRefBase OurBase => epr is { } link && link && link.EntityRef._type == EntityTypes.Base
        ? new EntityRefBase(link.EntityRef._index, link.EntityRef._version)
        : EntityRefBase.None;

    /// <summary>
    /// Points into the current frame, so it is looked up on each use instead of being stored; null
    /// without a frame or base.
    /// </summary>
    private Base* BaseRecord => Frame is { } f && OurBase != EntityRefBase.None ? f.GetBase(OurBase) : null;

    public Team Team => BaseRecord != null ? BaseRecord->Team : Team.NotSet;

    public bool Alive => BaseRecord != null && BaseRecord->Alive;

    public float MaxHP => Frame is { } f ? GameHelperMethods.GetGameSpec(f).BaseHP.AsFloat : 1f;

    /// <summary>
    /// Without a frame this and MaxHP are both 1, so Update sees no damage and leaves the smoke
    /// alone.
    /// </summary>
    public float HP => BaseRecord != null ? BaseRecord->HP.AsFloat : 1f;

    /// <summary>
    /// The link is checked first because OurBase is None without one, and would equal an event's
    /// None reference.
    /// </summary>
    public bool IsOurBase(EntityRefBase e) => epr && Frame is not null && e == OurBase;

    protected override void Start()
    {
        var events = MatchViewLinks.Events;
        mSubscriptions.Listen<EventOnBaseHit>(events, OnBaseHit);
        mSubscriptions.Listen<EventOnBaseDestroy>(events, OnBaseDestroy);
        basemat = EmissiveMaterial(gunTower);
        smokemat = EmissiveMaterial(smokeObj);
        if (baseComponentsToFlash is { Length: > 0 })
        {
            foreach (var part in baseComponentsToFlash)
            {
                if (EmissiveMaterial(part) is { } m)
                {
                    basematToFlash.Add(m);
                }
            }
        }
    }

    /// <summary>
    /// Gives the renderer its own copy of the material, so that changing its glow does not tint
    /// other objects sharing it; null if there is no object or renderer.
    /// </summary>
    private static Material? EmissiveMaterial(GameObject? go)
    {
        if (!go || go!.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return null;
        }
        renderer.Material = renderer.Material.Clone();
        renderer.Material.EnableKeyword("_EMISSION");
        return renderer.Material;
    }

    protected override void OnDestroy() => mSubscriptions.Dispose();

    private void OnBaseHit(EventOnBaseHit e)
    {
        if (IsOurBase(e.Base))
        {
            // A hit during a fade starts again from full brightness.
            colorTarget = 1f;
        }
    }

    // A destroyed base shows nothing of its own: its smoke already tells how it fares.
    private void OnBaseDestroy(EventOnBaseDestroy e)
    {
    }

    protected override void Update()
    {
        epr ??= GetComponent<EntityViewLink>();
        if (epr is null)
        {
            return;
        }
        if (colorTarget > 0f)
        {
            colorTarget -= FLASH_STEP;
            // Clamping at zero still lets the black colour be written once below; after that this
            // block is skipped.
            if (colorTarget <= 0f)
            {
                colorTarget = 0f;
            }
            var c = new Color(colorTarget, colorTarget, colorTarget);
            basemat?.SetColor("_EmissionColor", c);
            foreach (var m in basematToFlash)
            {
                m.SetColor("_EmissionColor", c);
            }
        }
        if (HP < MaxHP && smokemat is not null && smokeObj)
        {
            if (!smokeObj!.ActiveSelf)
            {
                smokeObj.SetActive(true);
            }
            // Half the remaining share of HP: 30 of 100 gives 0.15, so the glow darkens as damage
            // grows.
            var k = HP * 0.5f / MaxHP;
            smokemat.SetColor("_EmisColor", new Color(k, k, k));
        }
    }
}
