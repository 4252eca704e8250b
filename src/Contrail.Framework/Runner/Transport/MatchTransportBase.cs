namespace Contrail.Framework;

/// <summary>
/// Common ground of transports: holds the listener and checks what the runner sends. A network client
/// derives from it and fills the send and poll operations.
/// </summary>
public abstract class MatchTransportBase : IMatchTransport
{
    /// <summary>Largest player-data message a transport accepts.</summary>
    public const int MAX_PLAYER_DATA_SIZE = 1024;

    private IMatchTransportListener? mListener;

    /// <summary>The attached listener; transports report nothing before one is attached.</summary>
    protected IMatchTransportListener? Listener => mListener;

    public void Attach(IMatchTransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (mListener != null && !ReferenceEquals(mListener, listener))
        {
            throw new InvalidOperationException("The transport already serves another runner.");
        }
        mListener = listener;
    }

    public abstract void Poll(double nowSeconds);

    public void SendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        if (input.Length > TickInputs.INPUT_SIZE)
        {
            throw new ArgumentException($"Input is at most {TickInputs.INPUT_SIZE} bytes.", nameof(input));
        }
        if (tick < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(tick), tick, "Ticks start at 1.");
        }
        OnSendInput(player, tick, input, flags);
    }

    public void SendPlayerData(int player, ReadOnlySpan<byte> data)
    {
        if (data.Length > MAX_PLAYER_DATA_SIZE)
        {
            throw new ArgumentException($"Player data is at most {MAX_PLAYER_DATA_SIZE} bytes.", nameof(data));
        }
        OnSendPlayerData(player, data);
    }

    public abstract void SendChecksum(int tick, ulong checksum);

    protected abstract void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags);

    protected abstract void OnSendPlayerData(int player, ReadOnlySpan<byte> data);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
