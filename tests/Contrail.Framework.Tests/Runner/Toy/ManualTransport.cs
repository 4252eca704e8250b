/*
 * Stands in for a network in the runner tests: it passes match events to the listener on demand
 * and keeps what the runner sends in `Sent` and `Checksums`. A listener must be attached before
 * ticks are confirmed, and the match start goes out on the first poll after that.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

/// <summary>A transport the test drives by hand: it starts the match and confirms ticks when told.</summary>
internal sealed class ManualTransport(MatchStartInfo start) : MatchTransportBase
{
    private bool mStarted;

    public List<(int Player, int Tick, byte[] Input, InputFlags Flags)> Sent { get; } = new();

    public List<(int Tick, ulong Checksum)> Checksums { get; } = new();

    public override void Poll(double nowSeconds)
    {
        if (!mStarted && Listener != null)
        {
            // Set before the call, so the start is delivered only once even if the listener polls
            // again from within it.
            mStarted = true;
            Listener.OnMatchStart(start);
        }
    }

    public void Confirm(int tick, params (sbyte Velocity, InputFlags Flags)[] inputs)
    {
        var confirmed = new TickInputs(inputs.Length) { Tick = tick, IsVerified = true };
        for (var p = 0; p < inputs.Length; p++)
        {
            // The velocity goes into byte 0 of an eight-byte input; -1 becomes 255, and the
            // simulation casts it back to a signed value.
            confirmed.SetInput(p, new[] { (byte)inputs[p].Velocity, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0 }, inputs[p].Flags);
        }
        Listener!.OnConfirmedTick(confirmed);
    }

    public void RoundTrip(double seconds) => Listener!.OnRoundTrip(seconds);

    public void Desync(int tick) => Listener!.OnDesync(tick);

    public override void SendChecksum(int tick, ulong checksum) => Checksums.Add((tick, checksum));

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags) =>
        Sent.Add((player, tick, input.ToArray(), flags));

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data)
    {
    }
}
