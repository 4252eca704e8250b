using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Shows the model of a power-up's kind on a pooled power-up object; told the kind every rendered frame.</summary>
public sealed class PowerUpPrefab : Component
{
    /// <summary>One model per kind: double, triple, rear, star, mine, shield, med-kit.</summary>
    public GameObject[]? ColorCoins { get; set; }

    public static int CoinIndex(PowerUpType type) => type switch
    {
        PowerUpType.BulletPatternTriple => 1,
        PowerUpType.BulletPatternFrontBack => 2,
        PowerUpType.BulletPatternStar => 3,
        PowerUpType.Mine => 4,
        PowerUpType.Shield => 5,
        PowerUpType.MedKit => 6,
        _ => 0,
    };

    public void Set3DModel(PowerUpType type) => ActivateCoin(CoinIndex(type));

    public void ActivateCoin(int index)
    {
        if (ColorCoins is null || index < 0 || index >= ColorCoins.Length)
        {
            return;
        }
        for (var i = 0; i < ColorCoins.Length; i++)
        {
            if (ColorCoins[i] is { } coin && coin && coin.ActiveSelf != (i == index))
            {
                coin.SetActive(i == index);
            }
        }
    }
}
