using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// What the match views ask of the in-match HUD: the on-screen control flags, player names, the end flag and
/// the local plane's feed. The HUD links itself with <see cref="MatchViewLinks.LinkHud"/> when it is created.
/// </summary>
public interface IMatchHud
{
    bool Up { get; }

    bool Down { get; }

    bool Fire { get; }

    bool Fire2 { get; }

    bool IsGameEnded { get; }

    string GetPlayerName(int index);

    /// <summary>Called once by the entity view pool when all six plane views exist.</summary>
    void Initialize();

    void OnPowerUpCollected(PowerUpType type);

    void OnPlaneTakeDamage(int hp, int maxHp);

    void OnPlaneDestroyed(string killerNameOrNull);

    void OnPlaneRespawned();

    void OnPlaneKilled(int target, int killingSpree);

    void SetGunOverheatLevel(float level);

    void SetGunPowerUpLevel(float level);

    /// <summary>The local gun is overheated and locked: the HUD says OVERHEAT.</summary>
    void SetGunOverheated(bool overheated);

    void SetSecondaryFireButton(bool enabled);
}
