using System.Collections.Concurrent;

namespace Contrail.Server;

/// <summary>
/// Issues tickets at login and checks them on every call. Checked tickets are remembered (by hash) for a
/// short while so that a busy player costs one database read every half minute, not one per request. Any
/// use in a ticket's second half renews it, remembered or not, so a ticket in use never expires.
/// </summary>
public sealed class SessionService(IPlayerStore store, ServerOptions options, TimeProvider time)
{
    private const int RECHECK_SECONDS = 30;
    private const int MAX_REMEMBERED = 200_000;

    private readonly ConcurrentDictionary<string, Remembered> mRemembered = new(StringComparer.Ordinal);

    private long LifetimeMilliseconds => (long)(options.Backend.SessionLifetimeHours * 3_600_000);

    /// <summary>Logs in <paramref name="customId"/>; null when the account does not exist and may not be made.</summary>
    public async Task<(AccountLogin Login, string Ticket)?> LoginAsync(string customId, bool createAccount,
        CancellationToken cancellationToken)
    {
        var ticket = SessionTickets.NewTicket();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var login = await store.LoginAsync(customId, createAccount, SessionTickets.Hash(ticket), now,
            now + LifetimeMilliseconds, options.Backend.MaxSessionsPerPlayer, cancellationToken);
        return login is null ? null : (login, ticket);
    }

    /// <summary>The player of a live <paramref name="ticket"/>, or null.</summary>
    public async ValueTask<string?> FindPlayerAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (!SessionTickets.HasTicketForm(ticket))
        {
            return null;
        }
        var hash = SessionTickets.Hash(ticket!);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!mRemembered.TryGetValue(hash, out var remembered)
            || now >= remembered.ExpiresAt || now - remembered.CheckedAt >= RECHECK_SECONDS * 1000)
        {
            var session = await store.FindSessionAsync(hash, now, cancellationToken);
            if (session is null)
            {
                mRemembered.TryRemove(hash, out _);
                return null;
            }
            remembered = new Remembered(session.PlayerId, session.ExpiresAt, now);
        }
        if (remembered.ExpiresAt - now < LifetimeMilliseconds / 2)
        {
            var renewed = now + LifetimeMilliseconds;
            if (!await store.ExtendSessionAsync(hash, renewed, now, cancellationToken))
            {
                // Removed meanwhile (a newer login past the cap, the prune, another server).
                mRemembered.TryRemove(hash, out _);
                return null;
            }
            remembered = remembered with { ExpiresAt = renewed };
        }
        if (mRemembered.Count >= MAX_REMEMBERED)
        {
            mRemembered.Clear();
        }
        mRemembered[hash] = remembered;
        return remembered.PlayerId;
    }

    private sealed record Remembered(string PlayerId, long ExpiresAt, long CheckedAt);
}
