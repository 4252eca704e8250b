using System.Text.Json.Nodes;

namespace Contrail.Protocol;

/// <summary>Body of a server-side function call; the parameter object is optional.</summary>
public sealed record FunctionCallRequest(JsonObject? Parameter = null);
