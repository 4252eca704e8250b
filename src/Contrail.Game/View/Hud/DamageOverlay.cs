using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The red damage vignette: full on a hit or the local plane's death, off at its respawn, and in between fading
/// every frame down to a level that grows as the local plane's health falls.
/// </summary>
public sealed class DamageOverlay : HudElement
{
    /// <summary>Alpha taken off per frame while the overlay fades (a per-frame step, not scaled by time).</summary>
    public const float FADE_STEP = 0.05f;

    /// <summary>The full-screen image; only its alpha is changed.</summary>
    public Image? HealthIndicator { get; set; }

    public void OnPlaneTakeDamage(int hp, int maxHp) => SetDamageAlpha(1f, true);

    public void OnPlaneDestroyed(string killerNameOrNull) => SetDamageAlpha(1f, false);

    public void OnPlaneRespawned() => SetDamageAlpha(0f, false);

    private void SetDamageAlpha(float alpha, bool activate)
    {
        if (HealthIndicator is null)
        {
            return;
        }
        if (activate && !HealthIndicator.GameObject.ActiveSelf)
        {
            HealthIndicator.GameObject.SetActive(true);
        }
        HealthIndicator.Color = HealthIndicator.Color.WithAlpha(alpha);
    }

    protected override void Update()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is null || HealthIndicator is null)
        {
            return;
        }
        var settle = local.MaxHP > 0f ? 1f - local.HP / local.MaxHP : 0f;
        var alpha = HealthIndicator.Color.A;
        if (alpha > settle)
        {
            HealthIndicator.Color = HealthIndicator.Color.WithAlpha(alpha - FADE_STEP);
        }
    }
}
