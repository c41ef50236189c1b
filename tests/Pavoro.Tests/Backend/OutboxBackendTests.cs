namespace Pavoro.Tests.Backend;

/// <summary>Outbox tests against the real backend behind a proxy that can lose answers, over a data folder of their own.</summary>
public abstract class OutboxBackendTests : IAsyncLifetime
{
    protected string Data { get; } = Directory.CreateTempSubdirectory("pavoro-outbox-").FullName;

    protected BackendServer Backend { get; private set; } = null!;

    protected ReplyDroppingProxy Proxy { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await BackendServer.StartAsync();
        Proxy = await ReplyDroppingProxy.StartAsync(Backend.Root);
    }

    public async Task DisposeAsync()
    {
        await Proxy.DisposeAsync();
        await Backend.DisposeAsync();
        Directory.Delete(Data, recursive: true);
    }
}
