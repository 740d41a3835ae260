/*
 * Keeps device ownership, topic subscriptions and sent messages in the database, and the open
 * streams in memory. SendAsync stores a message first and then puts it into the channel of each
 * listener, whatever its topic, so the reader has to ask IsSubscribedAsync. A client that was away
 * catches up through MissedAsync by message id. The listeners live in this instance, so senders
 * and streams must share the same one.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Channels;

namespace Tavo.Server.Services.Push;

/// <summary>
/// The id is assigned by the database and grows with each insert; resuming a stream and skipping
/// duplicates both rest on that.
/// </summary>
public sealed record PushMessage(long Id, string Topic, string Title, string Body, IReadOnlyDictionary<string, string> Data, DateTimeOffset SentAt);

public enum DeviceAccess
{
    Granted,
    Forbidden,
}

/// <summary>Devices, their topics and the messages sent to topics; live streams hear new messages at once.</summary>
public sealed partial class PushService(ServiceDatabase database, TimeProvider time)
{
    /// <summary>
    /// Keyed by a fresh Guid and not by device, so two streams of one device each have their own
    /// channel.
    /// </summary>
    private readonly ConcurrentDictionary<Guid, Channel<PushMessage>> listeners = new();

    [GeneratedRegex("^[A-Za-z0-9_-]{8,128}$")]
    public static partial Regex DeviceIdPattern();

    /// <summary>
    /// The topic is used as a route segment, and "/" is not among the characters allowed.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._~%-]{1,900}$")]
    public static partial Regex TopicPattern();

    /// <summary>A device belongs to the account that first registered it; no other account may use it.</summary>
    public async Task<DeviceAccess> ClaimDeviceAsync(string deviceId, string uid)
    {
        await using var connection = database.Open();
        // The insert does nothing when the device is already registered, and the select then tells
        // who owns it. If two accounts try at once, the primary key admits one row and both read
        // the same owner: one gets Granted, the other Forbidden.
        await using (var insert = ServiceDatabase.Command(connection, "INSERT OR IGNORE INTO push_devices(device_id, uid) VALUES($d,$u)", ("$d", deviceId), ("$u", uid)))
        {
            await insert.ExecuteNonQueryAsync();
        }
        await using var owner = ServiceDatabase.Command(connection, "SELECT uid FROM push_devices WHERE device_id=$d", ("$d", deviceId));
        return await owner.ExecuteScalarAsync() as string == uid ? DeviceAccess.Granted : DeviceAccess.Forbidden;
    }

    /// <summary>
    /// Subscribing again is ignored because device and topic form the primary key.
    /// </summary>
    public Task SubscribeAsync(string deviceId, string topic) =>
        database.ExecuteAsync("INSERT OR IGNORE INTO push_subscriptions(device_id, topic) VALUES($d,$t)", ("$d", deviceId), ("$t", topic));

    public Task UnsubscribeAsync(string deviceId, string topic) =>
        database.ExecuteAsync("DELETE FROM push_subscriptions WHERE device_id=$d AND topic=$t", ("$d", deviceId), ("$t", topic));

    public async Task<bool> IsSubscribedAsync(string deviceId, string topic)
    {
        await using var connection = database.Open();
        await using var command = ServiceDatabase.Command(connection, "SELECT 1 FROM push_subscriptions WHERE device_id=$d AND topic=$t", ("$d", deviceId), ("$t", topic));
        // The query yields a row or nothing, and no row comes back as null.
        return await command.ExecuteScalarAsync() is not null;
    }

    public async Task<PushMessage> SendAsync(string topic, string title, string body, IReadOnlyDictionary<string, string> data)
    {
        // Taken once for both the row and the live message. The row keeps whole milliseconds, so a
        // replayed message can lack the finer fraction that the live one had.
        var sentAt = time.GetUtcNow();
        await using var connection = database.Open();
        await using var command = ServiceDatabase.Command(connection,
            "INSERT INTO push_messages(topic, title, body, data, sent_at) VALUES($t,$ti,$b,$d,$s) RETURNING id",
            ("$t", topic), ("$ti", title), ("$b", body), ("$d", JsonSerializer.Serialize(data)), ("$s", sentAt.ToUnixTimeMilliseconds()));
        // RETURNING hands back the new id from the insert itself, and SQLite integers arrive as
        // long.
        var id = (long)(await command.ExecuteScalarAsync())!;
        var message = new PushMessage(id, topic, title, body, data, sentAt);
        // Runs after the insert, since listeners need the id and a reconnecting client must find
        // the message stored. The channels are unbounded, so TryWrite does not wait and a slow
        // stream does not hold up the sender.
        foreach (var listener in listeners.Values)
        {
            listener.Writer.TryWrite(message);
        }
        return message;
    }

    /// <summary>Messages of the device's topics sent after <paramref name="afterId"/>, oldest first.</summary>
    public async Task<IReadOnlyList<PushMessage>> MissedAsync(string deviceId, long afterId)
    {
        await using var connection = database.Open();
        // The join uses the subscriptions as they are now: messages of a topic the device has left
        // are omitted, and those of a newly added topic are included if their id is above the
        // given one.
        await using var command = ServiceDatabase.Command(connection, """
            SELECT m.id, m.topic, m.title, m.body, m.data, m.sent_at FROM push_messages m
            JOIN push_subscriptions s ON s.topic = m.topic AND s.device_id = $d
            WHERE m.id > $after ORDER BY m.id
            """, ("$d", deviceId), ("$after", afterId));
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<PushMessage>();
        while (await reader.ReadAsync())
        {
            list.Add(new PushMessage(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(4)) ?? [],
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }
        return list;
    }

    /// <summary>Every message sent from now on, until the returned handle is disposed.</summary>
    public Listener Listen()
    {
        var id = Guid.NewGuid();
        // SingleReader is a promise to the channel: a listener's Reader must not be read from two
        // places at once.
        var channel = Channel.CreateUnbounded<PushMessage>(new UnboundedChannelOptions { SingleReader = true });
        listeners[id] = channel;
        // The handle carries its own removal, so the caller must dispose it or the channel stays
        // registered and goes on filling.
        return new Listener(channel.Reader, () => listeners.TryRemove(id, out _));
    }

    public sealed class Listener(ChannelReader<PushMessage> reader, Action stop) : IDisposable
    {
        public ChannelReader<PushMessage> Reader { get; } = reader;

        /// <summary>
        /// Stops new messages but does not complete the channel, so a read still waiting must be
        /// ended by its token. Disposing twice is harmless, as the second removal finds nothing.
        /// </summary>
        public void Dispose() => stop();
    }
}
