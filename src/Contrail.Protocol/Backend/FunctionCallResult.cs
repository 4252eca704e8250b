namespace Contrail.Protocol;

/// <summary>Answer to a server-side function call: the function's result object.</summary>
public sealed record FunctionCallResult<T>(T Result);
