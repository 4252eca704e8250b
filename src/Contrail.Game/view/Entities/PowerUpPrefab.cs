using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Shows the model of a power-up's kind on a pooled power-up object; told the kind every rendered frame.</summary>
public sealed class PowerUpPrefab : Component
{
    /// <summary>One model per kind: double, triple, rear, star, mine, shield, med-kit.</summary>
    public GameObject[]? colorCoins { get; set; }

    public static int CoinIndex(PowerUpType type) => type switch
    {
        PowerUpType.BulletPatternTriple => 1,
        PowerUpType.BulletPatternAss => 2,
        PowerUpType.BulletPatternStar => 3,
        PowerUpType.Mine => 4,
        PowerUpType.Shield => 5,
        PowerUpType.MedKit => 6,
        _ => 0,
    };

    public void Set3DModel(PowerUpType type) => ActivateCoin(CoinIndex(type));

    public void ActivateCoin(int index)
    {
        if (colorCoins is null || index < 0 || index >= colorCoins.Length)
        {
            return;
        }
        for (var i = 0; i < colorCoins.Length; i++)
        {
            if (colorCoins[i] is { } coin && coin && coin.ActiveSelf != (i == index))
            {
                coin.SetActive(i == index);
            }
        }
    }
}
