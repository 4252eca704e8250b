namespace Contrail.Framework;

/// <summary>
/// The physics part of the simulation configuration, copied into the global record when a Frame is made:
/// gravity and which of the 32 layers collide with which.
/// </summary>
public unsafe struct PhysicsSettings
{
    public const int LAYER_COUNT = 32;

    public FPVector2 Gravity;

    /// <summary>Bit j of entry i is set when layer i collides with layer j (kept symmetric).</summary>
    public fixed uint LayerMasks[LAYER_COUNT];

    public readonly bool LayersCollide(int a, int b) => (LayerMasks[a] & (1u << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            LayerMasks[a] |= 1u << b;
            LayerMasks[b] |= 1u << a;
        }
        else
        {
            LayerMasks[a] &= ~(1u << b);
            LayerMasks[b] &= ~(1u << a);
        }
    }

    /// <summary>Writes or reads gravity, then the 32 layer masks in layer order.</summary>
    public static void Serialize(ref PhysicsSettings settings, BitStream stream)
    {
        stream.Serialize(ref settings.Gravity);
        for (var i = 0; i < LAYER_COUNT; i++)
        {
            stream.Serialize(ref settings.LayerMasks[i]);
        }
    }

    public static void Serialize(PhysicsSettings* settings, BitStream stream) => Serialize(ref *settings, stream);
}
