namespace Contrail.Game;

/// <summary>
/// A failed back-end call: the HTTP status (0 when the server was not reached), the server's error code and
/// its message. <see cref="GenerateErrorReport"/> is the printable form that the game logs.
/// </summary>
public sealed record BackendError(int Status, string Error, string Message)
{
    /// <summary>No answer at all: the server could not be reached, the call timed out or the answer was unreadable.</summary>
    public bool IsTransport => Status == 0;

    /// <summary>The total the server holds, when it refused a trophy total that is not its own (409).</summary>
    public int? Trophies { get; init; }

    public string GenerateErrorReport() =>
        Status == 0 ? $"{Error}: {Message}" : $"{Error} ({Status}): {Message}";

    public override string ToString() => GenerateErrorReport();
}
