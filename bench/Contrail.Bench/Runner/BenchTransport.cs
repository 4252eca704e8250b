using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>
/// Confirms tick t − lag when the local input of tick t is sent; the remote players' input flips every tick,
/// so with a lag every confirmation contradicts the prediction.
/// </summary>
internal sealed class BenchTransport(MatchStartInfo start, int lag) : MatchTransportBase
{
    private readonly TickInputs mConfirmed = new(start.PlayerCount);
    private readonly byte[] mRemote = new byte[TickInputs.INPUT_SIZE];
    private readonly byte[] mLocal = new byte[TickInputs.INPUT_SIZE];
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
        }
        Listener!.OnConfirmedTick(mConfirmed);
    }

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data)
    {
    }
}
