using Contrail.Game;
using Contrail.Protocol;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A headless player of a test fleet: its account, the node it first connected to, and its client, which looks for
/// a room as the game does (a random room, else one of its own) and, as master of a full room, starts the match.
/// </summary>
public sealed class FleetPlayer : IDisposable
{
    private readonly byte[] mRuntimeConfig;
    private double mRetryAt = double.MaxValue;
    private bool mStartAsked;

    public FleetPlayer(OnlineClient client, string playerId, FleetNode firstNode, byte[] runtimeConfig)
    {
        Client = client;
        PlayerId = playerId;
        FirstNode = firstNode;
        mRuntimeConfig = runtimeConfig;
        Room.JoinRandomFailed += (code, _) =>
        {
            if (code == ErrorCode.NoRoomAvailable)
            {
                Room.CreateRoom(new RoomOptions());
            }
            else
            {
                Retry(code);
            }
        };
        Room.CreateRoomFailed += (code, _) => Retry(code);
        Room.Disconnected += reason => DisconnectReasons.Add(reason);
    }

    public OnlineClient Client { get; }

    public RoomClient Room => Client.Room;

    public string PlayerId { get; }

    public FleetNode FirstNode { get; }

    /// <summary>Whether it looks for a room (from <see cref="LookForRoom"/> until it is in one).</summary>
    public bool Looking { get; private set; }

    /// <summary>The room its match started in.</summary>
    public string? MatchRoom { get; private set; }

    /// <summary>Every reason a connection of this client ended with.</summary>
    public List<string> DisconnectReasons { get; } = [];

    /// <summary>Refusals other than "no open room" (the lobby unreachable while a node is voted out), each answered by trying again.</summary>
    public List<ErrorCode> Retries { get; } = [];

    public void LookForRoom()
    {
        Looking = true;
        Room.JoinRandomRoom();
    }

    public void Update(double now)
    {
        if (Looking && Room.IsInRoom)
        {
            Looking = false;
        }
        if (Looking && Room.IsInLobby && now >= mRetryAt)
        {
            mRetryAt = double.MaxValue;
            Room.JoinRandomRoom();
        }
        if (!mStartAsked && Room.IsMasterClient && Room.CurrentRoom is { IsOpen: true } room && room.PlayerCount == room.MaxPlayers)
        {
            mStartAsked = true;
            Assert.True(Client.Transport.StartMatch(mRuntimeConfig));
        }
        if (MatchRoom is null && Client.Runner.IsStarted)
        {
            MatchRoom = Room.CurrentRoom?.Name;
        }
        Client.Update(now);
        if (mRetryAt == double.PositiveInfinity)
        {
            mRetryAt = now + 0.25;
        }
    }

    public void Dispose() => Client.Dispose();

    private void Retry(ErrorCode code)
    {
        Retries.Add(code);
        mRetryAt = double.PositiveInfinity;
    }
}
