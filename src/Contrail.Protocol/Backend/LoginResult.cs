namespace Contrail.Protocol;

/// <summary>Answer to a login: the ticket that every later call carries in its header.</summary>
public sealed record LoginResult(string SessionTicket, string PlayerId, bool NewlyCreated);
