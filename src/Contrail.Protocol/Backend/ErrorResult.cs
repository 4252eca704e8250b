namespace Contrail.Protocol;

/// <summary>Body of every 4xx and 5xx answer: a stable error code and a sentence for people.</summary>
public sealed record ErrorResult(string Error, string Message);
