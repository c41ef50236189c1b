/*
 * Covers how settings reach the server, which defaults apply and how a start fails. Some tests
 * start PavoroServer inside the test process, where settings and exceptions can be examined
 * directly. Others run ServerProcess, because the exit code, the printed output and the start
 * folder can only be seen from outside. For a failed start AssertOneLine checks that the whole
 * output is one readable line.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;
using Pavoro.Server.Tests.Crash;

namespace Pavoro.Server.Tests.Api;

public sealed class StartTests
{
    [Fact]
    public async Task Command_line_settings_choose_the_address_the_store_and_the_limits()
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-args-").FullName;
        try
        {
            // The folder nested does not exist yet, so the start has to create it along with the
            // file.
            var path = Path.Combine(folder, "nested", "from-args.db");
            // Port 0 lets the system choose a free port, and server.Url then holds the real one.
            // The block disposes the server before the folder is deleted, as an open database file
            // could block that on some systems.
            await using (var server = await PavoroServer.StartAsync(
                ["--urls", "http://127.0.0.1:0", "--Store=sqlite", $"--Sqlite:Path={path}", "--Near:RadiusMeters=250", "--Limits:MaxObjectsPerRequest=7"]))
            {
                Assert.Equal((250.0, 7), (server.Settings.Near.RadiusMeters, server.Settings.Limits.MaxObjectsPerRequest));
                Assert.Equal("127.0.0.1", server.Url.Host);
                using var http = new HttpClient();
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.Url, "health"))).StatusCode);
            }

            Assert.True(File.Exists(path), "the database file is made where the setting says");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("pavoro-anchors.db", "pavoro-anchors.db")]
    [InlineData("data/places.db", "data/places.db")]
    [InlineData(null, "user-data/Pavoro/Simulation/backend/pavoro-anchors.db")]
    public async Task A_relative_SQLite_path_is_taken_from_the_start_folder_and_the_default_is_the_users_own_and_the_full_path_is_printed(string? setting, string expected)
    {
        // For null no path argument is passed at all, which is what brings the default into play.
        // The log level is set so that the line with the path is written.
        string[] settings = ["--Logging:LogLevel:Default=Information", .. setting is null ? Array.Empty<string>() : [$"--Sqlite:Path={setting}"]];
        await using var server = await ServerProcess.StartAsync(settings);

        // Without a path the file lies in the user's data folder, which the test gives as user-data/ in its folder.
        var path = Path.Combine(server.Folder, expected);
        Assert.True(File.Exists(path), $"no file at {path}");
        var line = $"Places are kept in the SQLite file {path}";
        // The log writes on its own thread; the line may trail the first answer by a moment.
        for (var waited = 0; waited < 100 && !server.Output.Contains(line, StringComparison.Ordinal); waited++)
        {
            // Waits at most 100 times 20 ms, about 2 seconds. The check after the loop then
            // decides, so a missing line still fails.
            await Task.Delay(20);
        }

        Assert.Contains(line, server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void By_default_the_server_listens_on_loopback_port_3000_with_sqlite()
    {
        var settings = new ServerSettings();

        // The numbers are a radius of 500 m, 100 places per reply, 1,000 objects per request and a
        // body of 1,048,576 bytes.
        Assert.Equal(("http://localhost:3000", "sqlite", 500.0, 100, 1_000, 1024L * 1024), (settings.Urls, settings.Store, settings.Near.RadiusMeters, settings.Near.Limit, settings.Limits.MaxObjectsPerRequest, settings.Limits.MaxBodyBytes));
    }

    [Theory]
    [InlineData("Store", "sqlite or postgres")]
    [InlineData("Postgres", "ConnectionString")]
    [InlineData("Radius", "Near:RadiusMeters")]
    [InlineData("Limit", "Near:Limit")]
    [InlineData("Body", "Limits:MaxBodyBytes")]
    public async Task A_setting_that_cannot_work_stops_the_start_with_a_clear_error(string wrong, string named)
    {
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", Sqlite = { Path = Path.Combine(Path.GetTempPath(), "pavoro-never-made.db") } };
        // Each case spoils one value of otherwise usable settings, and "Body" takes the last arm.
        // The Postgres case chooses that store without giving a connection string. NaN is a useful
        // radius here because every ordered comparison with it is false, so a plain check for too
        // small a value would let it through.
        Action<ServerSettings> spoil = wrong switch
        {
            "Store" => s => s.Store = "mongodb",
            "Postgres" => s => s.Store = "postgres",
            "Radius" => s => s.Near.RadiusMeters = double.NaN,
            "Limit" => s => s.Near.Limit = 0,
            _ => s => s.Limits.MaxBodyBytes = -1,
        };
        spoil(settings);

        var error = await Assert.ThrowsAsync<ArgumentException>(() => PavoroServer.StartAsync(settings));

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        // The settings must be checked before the store is opened, or a refused start would leave
        // a database file.
        Assert.False(File.Exists(settings.Sqlite.Path));
    }

    [Theory]
    [InlineData("--Near:RadiusMeters=abc", "Near:RadiusMeters")]
    [InlineData("--Limits:MaxObjectsPerPlace=1.5", "Limits:MaxObjectsPerPlace")]
    [InlineData("--Store=nope", "Store")]
    [InlineData("--Near:Limit=0", "Near:Limit")]
    [InlineData("--Store=postgres", "Postgres:ConnectionString")]
    public async Task A_bad_setting_ends_the_process_with_one_line_naming_it(string setting, string named)
    {
        // Launch is used instead of StartAsync because this process is expected to end and never
        // answers a request.
        await using var server = ServerProcess.Launch(setting);

        Assert.NotEqual(0, await server.ExitCodeAsync(TimeSpan.FromSeconds(60)));

        AssertOneLine(server.Output, named);
    }

    [Fact]
    public async Task A_busy_port_ends_the_process_with_one_line_naming_the_address()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The port is known only after Start, and the listener holds it until the end of the test,
        // so the launched server cannot bind to it.
        taken.Start();
        var address = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}");
        await using var server = ServerProcess.Launch("--urls", address);

        Assert.NotEqual(0, await server.ExitCodeAsync(TimeSpan.FromSeconds(60)));

        AssertOneLine(server.Output, address);
    }

    private static void AssertOneLine(string output, string named)
    {
        // Blank lines do not count, but any second line of text fails, so a stack trace cannot
        // slip in beside the message.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        // Keeps exception type names out of what the user reads.
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
    }
}
