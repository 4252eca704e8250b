namespace Contrail.Server;

/// <summary>How far a connection has come: connected, its lobby join being checked, or signed in (lobby or room).</summary>
internal enum PeerStage
{
    Connected,
    Checking,
    SignedIn,
}
