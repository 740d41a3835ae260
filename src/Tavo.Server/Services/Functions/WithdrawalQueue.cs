namespace Tavo.Server.Services.Functions;

public sealed record WithdrawalRequest(long Id, string UserId, string Description, double Cashout, DateTimeOffset RequestedAt, DateTimeOffset? PaidAt);

/// <summary>
/// Withdrawal requests waiting for the operators. The game repeats the last request's description with every
/// later call of its process; the same description at the same withdrawal total is the same request, while a
/// new withdrawal always raises the total, so each request is recorded, and paid, once.
/// </summary>
public sealed class WithdrawalQueue(ServiceDatabase database, TimeProvider time)
{
    /// <summary>True when this call recorded a new request.</summary>
    public async Task<bool> RecordOnceAsync(string uid, string description, double cashout) =>
        await database.ExecuteAsync("INSERT OR IGNORE INTO withdrawals(uid, description, cashout, created_at) VALUES($u,$d,$c,$t)",
            ("$u", uid), ("$d", description), ("$c", cashout), ("$t", time.GetUtcNow().ToUnixTimeMilliseconds())) > 0;

    public async Task<IReadOnlyList<WithdrawalRequest>> ListAsync(bool includePaid)
    {
        await using var connection = database.Open();
        await using var command = ServiceDatabase.Command(connection,
            $"SELECT id, uid, description, cashout, created_at, paid_at FROM withdrawals {(includePaid ? "" : "WHERE paid_at IS NULL")} ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<WithdrawalRequest>();
        while (await reader.ReadAsync())
        {
            list.Add(new WithdrawalRequest(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
                reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }
        return list;
    }

    /// <summary>Marks a request paid; false when it does not exist or was already paid, so a payment is never booked twice.</summary>
    public async Task<bool> MarkPaidAsync(long id) =>
        await database.ExecuteAsync("UPDATE withdrawals SET paid_at=$t WHERE id=$id AND paid_at IS NULL",
            ("$t", time.GetUtcNow().ToUnixTimeMilliseconds()), ("$id", id)) > 0;
}
