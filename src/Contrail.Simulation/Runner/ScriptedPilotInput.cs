using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The input of a match on the runner: the first players are flown by <see cref="ScriptedPilot"/>s that look at
/// the Frame <paramref name="frameOf"/> hands them (the newest the runner has), every other player is reported
/// as not present, so the AI flies that plane.
/// </summary>
public sealed class ScriptedPilotInput(int seed, int humans, ScriptedPilotSkill skill, Func<Frame?> frameOf) : ILocalInputSource
{
    private readonly ScriptedPilot[] mPilots = Enumerable.Range(0, humans).Select(p => new ScriptedPilot(seed, p, skill)).ToArray();
    private readonly ByteStream mStream = new(TickInputs.INPUT_SIZE);

    public InputFlags PollInput(int player, int tick, Span<byte> destination)
    {
        if (player >= mPilots.Length)
        {
            return InputFlags.PlayerNotPresent;
        }
        var input = frameOf() is { } frame ? mPilots[player].NextInput(frame, tick) : default;
        mStream.Reset();
        Input.Write(mStream, input);
        mStream.Data.CopyTo(destination);
        return InputFlags.Repeatable;
    }
}
