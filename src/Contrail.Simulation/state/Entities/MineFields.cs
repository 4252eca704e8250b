namespace Contrail.Simulation;

public struct MineFields
{
    /// <summary>The plane that dropped the mine.</summary>
    public EntityRefPlane Source;

    public AssetRefMineSpec _MineSpec;
}
