namespace Contrail.Simulation;

/// <summary>One entry of the player-data map: the bytes received and the decoded player. Never changed once made.</summary>
public sealed class RuntimePlayerData
{
    public RuntimePlayerData(byte[] data, RuntimePlayer player)
    {
        Data = data;
        Player = player;
    }

    public byte[] Data { get; }

    public RuntimePlayer Player { get; }
}
