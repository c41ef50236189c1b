using System.Collections.Concurrent;
using MQTTnet;

namespace Pavoro.Telemetry;

/// <summary>
/// One client and what belongs to it: its outbox, its handlers on the network thread, and the flags the two threads
/// share. A reconnect reuses the link; a disconnect ends it.
/// </summary>
internal sealed class MqttLink : IDisposable
{
    private readonly ConcurrentQueue<ReceivedMessage> _received;
    private int _lost;
    private volatile bool _connected;
    private volatile bool _closing;
    private Task? _closed;

    public MqttLink(IMqttClient client, MqttOutbox outbox, ConcurrentQueue<ReceivedMessage> received)
    {
        Client = client;
        Outbox = outbox;
        _received = received;
        client.ApplicationMessageReceivedAsync += OnReceived;
        client.DisconnectedAsync += OnClosed;
    }

    public IMqttClient Client { get; }

    public MqttOutbox Outbox { get; }

    /// <summary>Marked on the main thread when the broker accepted the connection, cleared when the link is lost or closed.</summary>
    public bool Connected
    {
        get => _connected;
        set => _connected = value;
    }

    /// <summary>True once, after the broker link closed while it was marked connected.</summary>
    public bool TakeLost() => Interlocked.Exchange(ref _lost, 0) == 1;

    /// <summary>Sends what is queued, then DISCONNECT when <paramref name="sendDisconnect"/>; each step waits at most <paramref name="bound"/>.</summary>
    public Task CloseAsync(bool sendDisconnect, TimeSpan bound)
    {
        if (_closed is not null)
        {
            return _closed;
        }

        _closing = true;
        Outbox.Seal();
        _closed = Task.Run(async () =>
        {
            try
            {
                await Outbox.DrainAsync().WaitAsync(bound);
            }
            catch (TimeoutException)
            {
                // Whatever is still queued is given up.
            }

            if (sendDisconnect)
            {
                try
                {
                    using var cancel = new CancellationTokenSource(bound);
                    await Client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), cancel.Token);
                }
                catch (Exception)
                {
                    // The link is dropped whether or not the broker heard the goodbye.
                }
            }
        });
        return _closed;
    }

    public void Dispose()
    {
        _closing = true;
        Client.ApplicationMessageReceivedAsync -= OnReceived;
        Client.DisconnectedAsync -= OnClosed;
        Outbox.Dispose();
        Client.Dispose();
    }

    private Task OnReceived(MqttApplicationMessageReceivedEventArgs e)
    {
        // The payload's buffer belongs to the client once this returns.
        var message = e.ApplicationMessage;
        _received.Enqueue(new ReceivedMessage(message.Topic, System.Buffers.BuffersExtensions.ToArray(message.Payload)));
        return Task.CompletedTask;
    }

    private Task OnClosed(MqttClientDisconnectedEventArgs e)
    {
        // A link that closes between the broker's acceptance and the main thread marking it counts as lost too.
        if (!_closing && (_connected || e.ClientWasConnected))
        {
            Volatile.Write(ref _lost, 1);
        }

        return Task.CompletedTask;
    }
}
