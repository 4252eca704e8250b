using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Contrail.Server;

/// <summary>
/// Session tickets: 32 random bytes as unpadded base64url (43 characters). Only their SHA-256 hashes are
/// stored, so a copy of the database holds no usable ticket.
/// </summary>
public static class SessionTickets
{
    public const int TICKET_LENGTH = 43;

    public static string NewTicket() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>Whether <paramref name="ticket"/> has the form of a ticket; anything else is refused unread.</summary>
    public static bool HasTicketForm(string? ticket) =>
        ticket is { Length: TICKET_LENGTH } && Base64Url.IsValid(ticket);

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ticket)));
}
