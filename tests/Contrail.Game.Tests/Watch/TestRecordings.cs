using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>Recordings made for tests: a local match of two scripted players, a checksum every second.</summary>
public static class TestRecordings
{
    /// <summary>
    /// <paramref name="ticks"/> ticks of a match on <paramref name="content"/>; with <paramref name="tamperAt"/> that
    /// tick's input of player 0 is written other than it was played, as a damaged file would hold it. With
    /// <paramref name="tagContent"/> the recording names its content, as the game's and the server's do.
    /// </summary>
    public static byte[] Record(AssetDatabase content, int ticks, int tamperAt = -1, bool tagContent = false)
    {
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(content, GameSimulation.DEFAULT_MAP));
        using var file = new MemoryStream();
        using (var recorder = new ReplayRecorder(file, leaveOpen: true))
        {
            using var runner = GameRunner.Create(new LocalTransport(2, [0, 1], config), new ScriptedInputSource(3), new RunnerSettings(),
                assets: content);
            var written = new TickInputs(2);
            runner.MatchStarted += () =>
            {
                recorder.WriteHeader(2, 0, config, null, false);
                if (tagContent)
                {
                    RecordedContent.Write(recorder, 0, content);
                }
            };
            runner.TickVerified += inputs =>
            {
                written.CopyFrom(inputs);
                if (inputs.Tick == tamperAt)
                {
                    var bytes = inputs.GetInput(0).ToArray();
                    bytes[0] ^= 1;
                    written.SetInput(0, bytes, inputs.GetFlags(0));
                }
                recorder.WriteTick(written);
            };
            runner.ChecksumComputed += recorder.WriteChecksum;
            for (var tick = 0; tick <= ticks; tick++)
            {
                runner.Update(tick / 60.0);
            }
            recorder.Complete();
        }
        return file.ToArray();
    }
}
