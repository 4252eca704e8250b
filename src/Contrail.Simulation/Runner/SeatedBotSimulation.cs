using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The game's rules for a match run without a transport (sync test, benchmarks): every player's data enters
/// with tick 1 as though each client had sent <see cref="GameRunner.DefaultPlayerData"/>, so the match starts
/// as an online one does.
/// </summary>
public sealed class SeatedBotSimulation : ISimulation<Frame>
{
    private readonly GameSimulation mRules;
    private readonly byte[][] mPlayerData;

    public SeatedBotSimulation(GameSimulation rules, int playerCount)
    {
        ArgumentNullException.ThrowIfNull(rules);
        mRules = rules;
        mPlayerData = new byte[playerCount][];
        for (var i = 0; i < playerCount; i++)
        {
            mPlayerData[i] = RuntimePlayer.ToByteArray(GameRunner.DefaultPlayerData(i));
        }
    }

    public GameSimulation Rules => mRules;

    public Frame CreateFrame() => mRules.CreateFrame();

    public void Initialize(Frame frame) => mRules.Initialize(frame);

    public void Simulate(Frame frame, TickInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (inputs.Tick == 1)
        {
            var count = inputs.PlayerCount < mPlayerData.Length ? inputs.PlayerCount : mPlayerData.Length;
            for (var i = 0; i < count; i++)
            {
                inputs.SetPlayerData(i, inputs.GetPlayerData(i) ?? mPlayerData[i]);
            }
        }
        mRules.Simulate(frame, inputs);
    }
}
