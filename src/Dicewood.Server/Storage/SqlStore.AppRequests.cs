/*
 * Reads and trims the social friend graph and keeps the app requests sent along it. A friendship
 * is stored as directed rows in social_friends, so removal deletes both directions, while sending
 * checks only the row from sender to recipient. A request to several people becomes one row per
 * recipient, which the recipient lists and either party can delete. Reads open their own
 * connection through OpenAsync; changes run inside InTransactionAsync.
 */
namespace Dicewood.Server.Storage;

// The social provider's friend graph changes and app requests.
public sealed partial class SqlStore
{
    /// <summary>
    /// The name column is UNIQUE, so at most one row comes back; null means nobody has that name.
    /// </summary>
    public async Task<SocialUser?> FindSocialUserByNameAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null, "SELECT social_id, name, created_at FROM social_users WHERE name = @name", ReadSocialUser, ct, ("@name", name));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// True when at least one direction existed, so a one-sided friendship also counts as removed.
    /// Both deletes share a transaction, so no half-removed pair is left.
    /// </summary>
    public Task<bool> RemoveSocialFriendsAsync(string socialId, string friendSocialId, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            const string delete = "DELETE FROM social_friends WHERE social_id = @a AND friend_social_id = @b";
            var removed = await Sql.ExecuteAsync(c, tx, delete, ct, ("@a", socialId), ("@b", friendSocialId));
            removed += await Sql.ExecuteAsync(c, tx, delete, ct, ("@a", friendSocialId), ("@b", socialId));
            return removed > 0;
        }, ct);

    /// <summary>
    /// Lists friends whose social id no account is linked to, by name. Once an account carries the
    /// friend's social_id, the NOT EXISTS drops that friend from the list.
    /// </summary>
    public async Task<List<SocialUser>> GetInvitableFriendsAsync(string socialId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.QueryAsync(c, null,
            """
            SELECT u.social_id, u.name, u.created_at FROM social_friends f JOIN social_users u ON u.social_id = f.friend_social_id
            WHERE f.social_id = @id AND NOT EXISTS (SELECT 1 FROM accounts a WHERE a.social_id = u.social_id) ORDER BY u.name
            """, ReadSocialUser, ct, ("@id", socialId));
    }

    /// <summary>
    /// Returns the recipients a request was stored for, in order of first appearance. With group
    /// "g" and recipients b, c, b, where c is not a friend, it stores one row "g_b" and returns
    /// only b.
    /// </summary>
    public Task<List<string>> AddAppRequestsAsync(string groupId, string fromSocialId, IReadOnlyList<string> to, string message, string data,
        DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var reached = new List<string>();
            // A repeated recipient would build the same request_id again and break the primary
            // key, failing the whole batch.
            foreach (var recipient in to.Distinct(StringComparer.Ordinal))
            {
                var friends = await Sql.ScalarAsync(c, tx, "SELECT 1 FROM social_friends WHERE social_id = @a AND friend_social_id = @b", ct,
                    ("@a", fromSocialId), ("@b", recipient));
                // Non-friends are skipped without an error; the caller learns of it only by their
                // absence from the result.
                if (friends is null) continue;
                await Sql.ExecuteAsync(c, tx,
                    "INSERT INTO social_app_requests (request_id, from_social_id, to_social_id, message, data, created_at) VALUES (@id, @from, @to, @m, @d, @t)",
                    ct, ("@id", groupId + "_" + recipient), ("@from", fromSocialId), ("@to", recipient), ("@m", message), ("@d", data), ("@t", Sql.Ms(now)));
                reached.Add(recipient);
            }
            return reached;
        }, ct);

    /// <summary>
    /// Oldest first; request_id settles ties between equal times. Columns are read by position
    /// because two of them are called name. The inner joins leave out a request whose sender or
    /// recipient has no social_users row.
    /// </summary>
    public async Task<List<StoredAppRequest>> GetAppRequestsAsync(string toSocialId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.QueryAsync(c, null,
            """
            SELECT r.request_id, r.from_social_id, f.name, r.to_social_id, t.name, r.message, r.data, r.created_at
            FROM social_app_requests r JOIN social_users f ON f.social_id = r.from_social_id JOIN social_users t ON t.social_id = r.to_social_id
            WHERE r.to_social_id = @id ORDER BY r.created_at, r.request_id
            """, r => new StoredAppRequest(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.Time(7)), ct, ("@id", toSocialId));
    }

    /// <summary>
    /// The condition on socialId lets only sender or recipient delete. An unknown id and someone
    /// else's request both give false.
    /// </summary>
    public Task<bool> DeleteAppRequestAsync(string requestId, string socialId, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
            await Sql.ExecuteAsync(c, tx, "DELETE FROM social_app_requests WHERE request_id = @id AND (to_social_id = @me OR from_social_id = @me)", ct,
                ("@id", requestId), ("@me", socialId)) == 1, ct);
}
