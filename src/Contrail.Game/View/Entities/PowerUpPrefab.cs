using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Shows the model of a power-up's kind on a pooled power-up object; told the kind every rendered frame.</summary>
public sealed class PowerUpPrefab : Component
{
    /// <summary>One model per kind, in the order of <see cref="PowerUpModels"/>' table.</summary>
    public GameObject[]? ColorCoins { get; set; }

    public void Set3DModel(PowerUpType type) => ActivateCoin(PowerUpModels.CoinIndex(type));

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
