using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>
/// Confirms tick t − lag when the local input of tick t is sent; the remote players' input flips every tick,
/// so with a lag every confirmation contradicts the prediction. Player data the runner sends rides on the next
/// confirmed tick, and the remote players' data (when given) on tick 1, as a relay would hand them on.
/// </summary>
internal sealed class BenchTransport(MatchStartInfo start, int lag, Func<int, byte[]?> remotePlayerData) : MatchTransportBase
{
    private readonly TickInputs mConfirmed = new(start.PlayerCount);
    private readonly byte[] mRemote = new byte[TickInputs.INPUT_SIZE];
    private readonly byte[] mLocal = new byte[TickInputs.INPUT_SIZE];
    private byte[]? mLocalData;
    private bool mStarted;

    public override void Poll(double nowSeconds)
    {
        if (!mStarted && Listener != null)
        {
            mStarted = true;
            Listener.OnMatchStart(start);
        }
    }

    public override void SendChecksum(int tick, ulong checksum)
    {
    }

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        input.CopyTo(mLocal);
        var confirm = tick - lag;
        if (confirm < 1)
        {
            return;
        }
        mConfirmed.Clear();
        mConfirmed.Tick = confirm;
        mConfirmed.IsVerified = true;
        mConfirmed.SetInput(0, mLocal, InputFlags.Repeatable);
        mRemote[4] = (byte)(lag > 0 ? confirm & 1 : 0);
        for (var p = 1; p < start.PlayerCount; p++)
        {
            mConfirmed.SetInput(p, mRemote, InputFlags.Repeatable);
            if (confirm == 1 && remotePlayerData(p) is { } remote)
            {
                mConfirmed.SetPlayerData(p, remote);
            }
        }
        if (mLocalData is { } data)
        {
            mConfirmed.SetPlayerData(0, data);
            mLocalData = null;
        }
        Listener!.OnConfirmedTick(mConfirmed);
    }

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data) => mLocalData = data.ToArray();
}
