using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The game's rules as the match runner drives them: makes Frames with the authored content and the fixed
/// system list, initializes a fresh match and simulates one tick in the fixed order of work.
/// </summary>
public sealed unsafe class GameSimulation : ISimulation<Frame>
{
    public const string DEFAULT_MAP = "Arena01";

    private readonly FrameContext mContext;
    private static readonly Func<byte[], RuntimePlayer> mDecodePlayer = RuntimePlayer.FromByteArray;

    private readonly ByteStream mInputStream = new(TickInputs.INPUT_SIZE);

    /// <summary>Players whose missing input in a predicted tick has been logged once already.</summary>
    private readonly bool[] mPredictedGapLogged = new bool[_globals_.MAX_PLAYERS];

    /// <summary>A simulation of one match for <paramref name="playerCount"/> players with the built-in content.</summary>
    public GameSimulation(RuntimeConfig config, int playerCount, SimulationLog? log = null)
        : this(config, playerCount, GameContent.Shared, log)
    {
    }

    /// <summary>A simulation of one match with the given content (tests use their own settings).</summary>
    public GameSimulation(RuntimeConfig config, int playerCount, AssetDatabase assets, SimulationLog? log = null)
        : this(config, playerCount, assets, log, null)
    {
    }

    /// <summary>
    /// A simulation with <paramref name="observer"/> ahead of the match's systems, so that it sees every tick,
    /// contact and hit before the rules do (bot matches count with it).
    /// </summary>
    internal GameSimulation(RuntimeConfig config, int playerCount, AssetDatabase assets, SimulationLog? log, SystemBase? observer)
    {
        var session = new MatchSessionConfig { PlayerCount = playerCount };
        var systems = SystemSetup.CreateSystems(config, null);
        mContext = new FrameContext(assets, config, session, observer == null ? systems : [observer, .. systems], log);
    }

    /// <summary>
    /// The simulation of a match as the runner starts it: the runtime configuration as every client received
    /// it, the player count, the built-in content.
    /// </summary>
    public static GameSimulation FromRuntimeConfigBytes(byte[] runtimeConfig, int playerCount, SimulationLog? log = null) =>
        new(RuntimeConfig.FromByteArray(runtimeConfig), playerCount, log);

    public FrameContext Context => mContext;

    public IReadOnlyList<SystemBase> Systems => mContext.Systems;

    public Frame CreateFrame() => new(mContext);

    /// <summary>A fresh match: every system's set-up hook in list order, then the enabled systems' enable hook.</summary>
    public void Initialize(Frame frame)
    {
        var systems = mContext.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnInit(frame);
        }
        for (var i = 0; i < systems.Count; i++)
        {
            if (frame.Global->Systems.IsSet(i))
            {
                systems[i].OnEnabled(frame);
            }
        }
    }

    /// <summary>
    /// One tick: the players' inputs and flags, a cleared destroy queue, the player data of the tick, every
    /// enabled system in order (a failing system is logged and the next one runs), then the destroy queue.
    /// </summary>
    public void Simulate(Frame frame, TickInputs inputs)
    {
        frame.CurrentInputs = inputs;
        for (var player = 0; player < frame.PlayerCount; player++)
        {
            frame.SetPlayerInput(player, DecodeInput(frame, inputs, player));
        }
        frame.ClearDestroyQueue();
        frame.UpdatePlayerData(inputs, mDecodePlayer);
        var systems = mContext.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            if (!frame.Global->Systems.IsSet(i))
            {
                continue;
            }
            var system = systems[i];
            try
            {
                system.Update(frame);
            }
            catch (Exception e)
            {
                frame.Log.Error($"{system.GetType().Name} failed in tick {frame.Number}: {e}");
            }
        }
        frame.DrainDestroyQueue();
    }

    /// <summary>
    /// The player's input of the tick, or the all-zero input when it is missing, short or unreadable. A player
    /// reported as not present has no input by nature, and an empty input the relay put in for a late one means
    /// that none had arrived yet (the first ticks of a match), so only the others are logged: as an error in a
    /// verified tick, and in a predicted tick, where a remote input that has not arrived yet is the normal case,
    /// once per player at debug level.
    /// </summary>
    private Input DecodeInput(Frame frame, TickInputs inputs, int player)
    {
        if (player >= inputs.PlayerCount)
        {
            frame.Log.Error("No input slot for player " + player + " in tick " + frame.Number);
            return default;
        }
        var bytes = inputs.GetInput(player);
        if (bytes.Length < TickInputs.INPUT_SIZE)
        {
            var flags = inputs.GetFlags(player);
            var expected = (flags & InputFlags.PlayerNotPresent) != 0 || (bytes.Length == 0 && (flags & InputFlags.ReplacedByServer) != 0);
            if (expected)
            {
                return default;
            }
            if (inputs.IsVerified)
            {
                frame.Log.Error("Input of player " + player + " in tick " + frame.Number + " is missing or short (" + bytes.Length + " bytes); using no input");
            }
            else if (!mPredictedGapLogged[player])
            {
                mPredictedGapLogged[player] = true;
                frame.Log.Debug("Input of player " + player + " is not there yet in predicted tick " + frame.Number + "; predicting no input (logged once per player)");
            }
            return default;
        }
        mInputStream.SetReadData(bytes);
        var input = Input.Read(mInputStream);
        if ((uint)input.RadioMessage > (uint)RadioMessage.Mayday)
        {
            // A peer's bytes name no message: the buttons still count, the radio does not reach the views.
            frame.Log.Error("Input of player " + player + " in tick " + frame.Number + " names no radio message (" + (int)input.RadioMessage + ")");
            input.RadioMessage = RadioMessage.Empty;
        }
        return input;
    }
}
