namespace Contrail.Framework;

/// <summary>
/// The inputs of one tick as the rules receive them: per player the encoded input bytes (empty when missing),
/// the input flags, and player data bytes when some arrived with this tick. Reused from tick to tick.
/// </summary>
public sealed class TickInputs
{
    public const int INPUT_SIZE = 8;

    private readonly byte[] mInputs;
    private readonly int[] mInputLengths;
    private readonly InputFlags[] mFlags;
    private readonly byte[]?[] mPlayerData;

    public TickInputs(int playerCount)
    {
        PlayerCount = playerCount;
        mInputs = new byte[playerCount * INPUT_SIZE];
        mInputLengths = new int[playerCount];
        mFlags = new InputFlags[playerCount];
        mPlayerData = new byte[]?[playerCount];
    }

    public int PlayerCount { get; }

    /// <summary>The tick these inputs belong to.</summary>
    public int Tick { get; set; }

    /// <summary>True when every player's input of the tick is confirmed.</summary>
    public bool IsVerified { get; set; }

    public ReadOnlySpan<byte> GetInput(int player) => mInputs.AsSpan(player * INPUT_SIZE, mInputLengths[player]);

    public InputFlags GetFlags(int player) => mFlags[player];

    public byte[]? GetPlayerData(int player) => mPlayerData[player];

    /// <summary>Stores up to <see cref="INPUT_SIZE"/> bytes of a player's input; longer input is cut.</summary>
    public void SetInput(int player, ReadOnlySpan<byte> input, InputFlags flags)
    {
        var length = input.Length < INPUT_SIZE ? input.Length : INPUT_SIZE;
        input[..length].CopyTo(mInputs.AsSpan(player * INPUT_SIZE, INPUT_SIZE));
        mInputLengths[player] = length;
        mFlags[player] = flags;
    }

    public void SetPlayerData(int player, byte[]? data) => mPlayerData[player] = data;

    /// <summary>Makes this an exact copy of <paramref name="source"/> (same player count).</summary>
    public void CopyFrom(TickInputs source)
    {
        if (source.PlayerCount != PlayerCount)
        {
            throw new ArgumentException("The inputs are of another player count.", nameof(source));
        }
        source.mInputs.CopyTo(mInputs, 0);
        source.mInputLengths.CopyTo(mInputLengths, 0);
        source.mFlags.CopyTo(mFlags, 0);
        source.mPlayerData.CopyTo(mPlayerData, 0);
        Tick = source.Tick;
        IsVerified = source.IsVerified;
    }

    public void Clear()
    {
        Array.Clear(mInputLengths);
        Array.Clear(mFlags);
        Array.Clear(mPlayerData);
        IsVerified = false;
    }
}
