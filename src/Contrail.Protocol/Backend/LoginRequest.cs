namespace Contrail.Protocol;

/// <summary>Body of a login: the device's custom id; the account is made on first use when asked.</summary>
public sealed record LoginRequest(string CustomId, bool CreateAccount = true);
