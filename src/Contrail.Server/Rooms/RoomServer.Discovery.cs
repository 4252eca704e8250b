using System.Net;
using Contrail.Protocol;

namespace Contrail.Server;

// Discovery on a local network: a game's broadcast request gets this server's name, version, players and
// back-end port, sent back to the requester alone. Only a server started with LanDiscovery receives them.
public sealed partial class RoomServer
{
    /// <summary>Discovery requests answered at most per second, whatever arrives (a broadcast storm stays a trickle).</summary>
    public const int MAX_DISCOVERY_ANSWERS_PER_SECOND = 50;

    private long mDiscoveryWindow;
    private int mDiscoveryAnswers;

    private void AnswerDiscovery(IPEndPoint sender, ReadOnlySpan<byte> packet)
    {
        if (!mOptions.LanDiscovery || !LanDiscovery.TryDecodeRequest(packet, out var nonce))
        {
            Metrics.CountMalformed();
            return;
        }
        var window = Environment.TickCount64 / 1000;
        if (window != mDiscoveryWindow)
        {
            mDiscoveryWindow = window;
            mDiscoveryAnswers = 0;
        }
        if (++mDiscoveryAnswers > MAX_DISCOVERY_ANSWERS_PER_SECOND)
        {
            Metrics.CountRateLimited();
            return;
        }
        var name = mOptions.LanName.Length > 0 ? mOptions.LanName : Environment.MachineName;
        var answer = LanDiscovery.EncodeAnswer(new LanServerInfo(name, ProtocolConstants.GAME_VERSION, mPeers.Count, mOptions.LanBackendPort), nonce);
        mNet.SendUnconnectedMessage(answer, sender);
    }
}
