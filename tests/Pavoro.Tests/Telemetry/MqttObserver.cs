/*
 * Connects an extra MQTT client to a broker on the local machine and queues each message it
 * receives as text for a test to inspect. ConnectAsync is the only way to get an instance: it
 * hooks the receiving handler to the client, connects, and then subscribes. The handler and the
 * waiting test share nothing but a concurrent queue, which keeps growing because nothing removes
 * from it. WaitForAsync and WaitForCountAsync poll that queue, and SyncAsync chains subscribe,
 * publish and wait into a barrier.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace Pavoro.Tests.Telemetry;

/// <summary>A second client on the test broker, in the role of a developer's mosquitto_sub: it records what it receives.</summary>
public sealed class MqttObserver : IAsyncDisposable
{
    /// <summary>How long a test waits for a network reply before it gives up; assertions never depend on it.</summary>
    public static readonly TimeSpan ReplyBound = TimeSpan.FromSeconds(20);

    private readonly IMqttClient _client;
    private readonly ConcurrentQueue<ObservedMessage> _messages = new();

    /// <summary>
    /// The handler is attached before ConnectAsync opens the connection, so a retained message that
    /// follows right on a subscription is already recorded.
    /// </summary>
    private MqttObserver(IMqttClient client)
    {
        _client = client;
        client.ApplicationMessageReceivedAsync += e =>
        {
            var m = e.ApplicationMessage;
            // Invalid UTF-8 bytes decode to replacement characters, so Text reproduces only
            // payloads that were text to begin with.
            _messages.Enqueue(new ObservedMessage(m.Topic, Encoding.UTF8.GetString(m.Payload.ToArray()), m.QualityOfServiceLevel, m.Retain));
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// Each read copies the queue, so a list a test holds does not grow when more messages arrive.
    /// </summary>
    public IReadOnlyList<ObservedMessage> Messages => [.. _messages];

    public static async Task<MqttObserver> ConnectAsync(int port, params string[] filters)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var observer = new MqttObserver(client);
        // A broker ends the older connection when a client id is used twice, hence the random
        // part; the clean session leaves no subscriptions behind for a later run.
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("observer-" + Guid.NewGuid().ToString("N"))
            .WithCleanSession(true)
            .Build();
        using var bound = new CancellationTokenSource(ReplyBound);
        await client.ConnectAsync(options, bound.Token);
        // An MQTT subscribe packet needs at least one filter, so without filters the observer only
        // connects.
        if (filters.Length > 0)
        {
            await observer.SubscribeAsync(filters);
        }

        return observer;
    }

    public async Task SubscribeAsync(params string[] filters)
    {
        var builder = new MqttClientSubscribeOptionsBuilder();
        foreach (var filter in filters)
        {
            // A broker delivers at the lower of the published and the subscribed quality of
            // service. Subscribing at the highest level therefore leaves the publisher's level
            // visible in Qos: a message published at level 1 is recorded as level 1.
            builder.WithTopicFilter(filter, MqttQualityOfServiceLevel.ExactlyOnce);
        }

        using var bound = new CancellationTokenSource(ReplyBound);
        await _client.SubscribeAsync(builder.Build(), bound.Token);
    }

    public async Task PublishAsync(string topic, string text, MqttQualityOfServiceLevel qos = MqttQualityOfServiceLevel.AtLeastOnce)
    {
        var message = new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(text).WithQualityOfServiceLevel(qos).Build();
        using var bound = new CancellationTokenSource(ReplyBound);
        await _client.PublishAsync(message, bound.Token);
    }

    public async Task PublishBytesAsync(string topic, byte[] payload)
    {
        var message = new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build();
        using var bound = new CancellationTokenSource(ReplyBound);
        await _client.PublishAsync(message, bound.Token);
    }

    /// <summary>
    /// Publishes a marker to itself and waits for it: the broker handles one client's packets in order, so everything
    /// it owed this observer before, retained messages of its subscriptions included, has arrived by then.
    /// </summary>
    public async Task SyncAsync()
    {
        // A fresh topic per call keeps the marker of an earlier SyncAsync from ending this wait
        // too soon. The markers stay in Messages, so count by topic.
        var topic = "observer/marker/" + Guid.NewGuid().ToString("N");
        await SubscribeAsync(topic);
        await PublishAsync(topic, "marker");
        await WaitForAsync(m => m.Topic == topic);
    }

    /// <summary>The first message that matches, waiting up to <see cref="ReplyBound"/> for it.</summary>
    public async Task<ObservedMessage> WaitForAsync(Func<ObservedMessage, bool> match)
    {
        using var bound = new CancellationTokenSource(ReplyBound);
        while (true)
        {
            // Searches from the oldest message on every pass, so one that came before the call
            // also matches, and the predicate runs repeatedly on the same messages. Looking before
            // checking the bound gives a message that arrived during the last delay its chance.
            var found = _messages.FirstOrDefault(match);
            if (found is not null)
            {
                return found;
            }

            if (bound.IsCancellationRequested)
            {
                throw new TimeoutException($"No matching message within {ReplyBound.TotalSeconds} s; received: {string.Join(" | ", _messages.Take(20).Select(m => m.Topic + "=" + m.Text))}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Returns once at least count messages match, which does not show that no further ones follow.
    /// The bound is three times ReplyBound, 60 seconds.
    /// </summary>
    public async Task WaitForCountAsync(Func<ObservedMessage, bool> match, int count)
    {
        using var bound = new CancellationTokenSource(ReplyBound * 3);
        while (_messages.Count(match) < count)
        {
            if (bound.IsCancellationRequested)
            {
                throw new TimeoutException($"Only {_messages.Count(match)} of {count} matching messages arrived.");
            }

            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), bound.Token);
        }
        catch (Exception)
        {
            // The broker may be gone already.
        }

        _client.Dispose();
    }
}
