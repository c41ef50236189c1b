using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Pavoro.Server.Api;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Hosting;

/// <summary>Builds and starts the backend server, from the command line or inside another process.</summary>
public static class PavoroServer
{
    /// <summary>
    /// Runs until the process is told to stop, with settings from appsettings.json, environment variables and arguments;
    /// the process's exit code: 0 after a stop, 1 when it could not start (said in one line on the error output).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        RunningServer server;
        try
        {
            server = await StartAsync(args);
        }
        catch (Exception e)
        {
            await Console.Error.WriteLineAsync(StartFailure.Describe(e));
            return 1;
        }

        await using (server)
        {
            await server.WaitForShutdownAsync();
        }

        return 0;
    }

    /// <summary>Starts a server with settings from appsettings.json, environment variables and these arguments.</summary>
    public static Task<RunningServer> StartAsync(string[] args, CancellationToken cancellationToken = default)
    {
        // appsettings.json is read from beside the program, wherever it was started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // A failed start is said in one line by whoever starts the server; the host would log it with its stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        var settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
        return StartAsync(builder, settings, cancellationToken);
    }

    /// <summary>Starts a server with exactly these settings (no files or environment read); port 0 in Urls picks a free port.</summary>
    public static Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default) =>
        StartAsync(settings, TimeProvider.System, cancellationToken);

    /// <summary>As <see cref="StartAsync(ServerSettings, CancellationToken)"/>, on the given clock (dates of places, their lifetime).</summary>
    public static Task<RunningServer> StartAsync(ServerSettings settings, TimeProvider time, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        return StartAsync(builder, settings, cancellationToken, time);
    }

    private static async Task<RunningServer> StartAsync(WebApplicationBuilder builder, ServerSettings settings, CancellationToken cancellationToken, TimeProvider? time = null)
    {
        var app = Build(builder, settings, time ?? TimeProvider.System);
        try
        {
            var store = app.Services.GetRequiredService<IAnchorStore>();
            try
            {
                await store.InitializeAsync(cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new InvalidOperationException($"The {store.Where} cannot be opened: {e.Message}", e);
            }

            app.Logger.LogInformation("Places are kept in the {Where}", store.Where);
            await app.StartAsync(cancellationToken);
            // Started only once the server listens: as a hosted service it would make a failed start log a shutdown too.
            var expiry = app.Services.GetRequiredService<PlaceExpiry>();
            await expiry.StartAsync(cancellationToken);
            app.Lifetime.ApplicationStopping.Register(() => expiry.StopAsync(CancellationToken.None).GetAwaiter().GetResult());
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, TimeProvider time)
    {
        settings.Validate();
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(LimitSettings.MinBodyBytesPerSecond, TimeSpan.FromSeconds(settings.Limits.BodyTimeoutSeconds));
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(_ => AnchorStores.Create(settings));
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton<PlaceExpiry>();
        // The framework's own host filter reads AllowedHosts too but answers in HTML; the check below answers with
        // problem details, so the framework's lets everything through to it.
        builder.Services.Configure<HostFilteringOptions>(hosts => hosts.AllowedHosts = ["*"]);
        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Default));

        var app = builder.Build();
        var hosts = new HostCheck(settings.AllowedHosts);
        app.Use((context, next) => hosts.Allows(context) ? next(context) : hosts.RefuseAsync(context));
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.MapAnchorsApi();
        return app;
    }
}
