using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

public sealed class SettingsTests : IDisposable
{
    private static readonly Dictionary<string, string> NoEnvironment = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-settings").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Options_are_read_in_both_forms()
    {
        var s = SettingsLoader.Load(
            ["--headless", "--unpaced", "--frames", "120", "--seconds=2.5", "--profile", "alice", "--seed", "7", "--start", "3,-4.5,90",
             "--backend", "http://127.0.0.1:4000/api/anchors/", "--dump", "out.json", "--screenshot", "s.png", "--sim", "Latitude=48.2", "--script", "a.txt"],
            _dir, NoEnvironment);

        Assert.True(s.Headless);
        Assert.True(s.Unpaced);
        Assert.Equal(120, s.Frames);
        Assert.Equal(2.5, s.Seconds);
        Assert.Equal("alice", s.Profile);
        Assert.Equal(7, s.Seed);
        Assert.Equal(new StartPose(3, -4.5f, 90), s.Start);
        Assert.Equal(new Uri("http://127.0.0.1:4000/api/anchors/"), s.Backend);
        Assert.False(s.UsesDefaultBackend);
        Assert.Equal("out.json", s.DumpPath);
        Assert.Equal("s.png", s.ScreenshotPath);
        Assert.Equal("a.txt", s.ScriptPath);
        Assert.Equal("48.2", s.Simulation["Latitude"]);
    }

    [Fact]
    public void Defaults_without_any_source()
    {
        var s = SettingsLoader.Load([], _dir, NoEnvironment);
        Assert.False(s.Headless);
        Assert.Null(s.Frames);
        Assert.Equal(AppSettings.DefaultProfile, s.Profile);
        Assert.True(s.UsesDefaultBackend);
        Assert.Equal(30f, s.BackendTimeout);
        Assert.Equal(500, s.MaxPlacesPerReply);
        Assert.Empty(s.Simulation);
    }

    [Fact]
    public void Command_line_wins_over_environment_which_wins_over_the_file()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsLoader.FileName),
            """{ "Profile": "file", "Seed": 1, "Frames": 10, "Simulation": { "Latitude": "1", "Longitude": "2" } }""");
        var env = new Dictionary<string, string> { ["PAVORO_BackendTimeout"] = "7.5", ["PAVORO_MaxPlacesPerReply"] = "40", ["PAVORO_Seed"] = "2", ["PAVORO_Frames"] = "20", ["PAVORO_Simulation__Longitude"] = "3", ["OTHER"] = "x" };

        var s = SettingsLoader.Load(["--frames", "30"], _dir, env);

        Assert.Equal("file", s.Profile);
        Assert.Equal(2, s.Seed);
        Assert.Equal(7.5f, s.BackendTimeout);
        Assert.Equal(40, s.MaxPlacesPerReply);
        Assert.Equal(30, s.Frames);
        Assert.Equal("1", s.Simulation["Latitude"]);
        Assert.Equal("3", s.Simulation["Longitude"]);
    }

    [Theory]
    [InlineData("Unknown option '--fly'", "--fly")]
    [InlineData("Unexpected argument 'walk'", "walk")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames: 'ten' is not a whole number above 0", "--frames", "ten")]
    [InlineData("--frames: '0' is not a whole number above 0", "--frames", "0")]
    [InlineData("--seconds: '-1' is not a number of seconds above 0", "--seconds=-1")]
    [InlineData("--start: '1,2' is not X,Z,YAW", "--start", "1,2")]
    [InlineData("--start: '1,x,3' is not X,Z,YAW", "--start", "1,x,3")]
    [InlineData("--backend: 'ftp://x/' is not an http or https URL", "--backend", "ftp://x/")]
    [InlineData("--profile: '../other' is not a profile name", "--profile", "../other")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--sim needs KEY=VALUE", "--sim", "Latitude")]
    public void Bad_options_name_the_option_and_the_problem(string message, params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(args, _dir, NoEnvironment));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("many")]
    public void A_reply_bound_that_is_no_whole_number_above_0_is_refused(string value)
    {
        var env = new Dictionary<string, string> { ["PAVORO_MaxPlacesPerReply"] = value };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, env));
        Assert.Contains($"MaxPlacesPerReply: '{value}' is not a whole number above 0", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Colour=red", "Simulation settings: 'Colour' is not a setting; the known ones are DataFolder, EnvironmentFile, StartSpot, OriginLatitude,")]
    [InlineData("PermissionAnswer=Maybe", "Simulation settings: PermissionAnswer: 'Maybe' is not one of Ask, Grant, Deny, DenyAndDontAskAgain.")]
    [InlineData("PermissionAnswer=1", "Simulation settings: PermissionAnswer: '1' is not one of Ask, Grant, Deny, DenyAndDontAskAgain.")]
    [InlineData("EyeHeight=tall", "Simulation settings: EyeHeight: 'tall' is not a number.")]
    [InlineData("OriginLatitude=NaN", "Simulation settings: OriginLatitude: 'NaN' is not a number.")]
    [InlineData("Seed=1.5", "Simulation settings: Seed: '1.5' is not a whole number.")]
    [InlineData("LocationEnabled=yes", "Simulation settings: LocationEnabled: 'yes' is not true or false.")]
    [InlineData("StartTime=tomorrow", "Simulation settings: StartTime: 'tomorrow' is not a date and time such as 2030-05-06T07:08:09Z.")]
    public void A_bad_sim_setting_says_what_would_be_accepted_in_its_own_words(string setting, string message)
    {
        var settings = SettingsLoader.Load(["--sim", setting], _dir, NoEnvironment);

        var e = Assert.Throws<SettingsException>(() => SimulationSettingsFactory.Create(settings));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Binder", e.Message, StringComparison.Ordinal);
        if (setting.StartsWith("Colour", StringComparison.Ordinal))
        {
            Assert.All(SimulationSettingsFactory.Settable, p => Assert.Contains(p.Name, e.Message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Sim_settings_of_every_kind_are_read_whatever_the_case_of_their_names()
    {
        var settings = SettingsLoader.Load(
            ["--sim", "permissionanswer=grant", "--sim", "EyeHeight=1.75", "--sim", "OriginLatitude=-33.5", "--sim", "LocationEnabled=false", "--sim", "Seed=12",
             "--sim", "StartSpot=Cafe", "--sim", "DataFolder=" + _dir, "--sim", "EnvironmentFile=", "--sim", "StartTime=2030-05-06T07:08:09Z"],
            _dir, NoEnvironment);

        var sim = SimulationSettingsFactory.Create(settings);

        Assert.Equal(Pavoro.Simulation.Settings.PermissionAnswer.Grant, sim.PermissionAnswer);
        Assert.Equal(1.75f, sim.EyeHeight);
        Assert.Equal(-33.5, sim.OriginLatitude);
        Assert.False(sim.LocationEnabled);
        Assert.Equal(12, sim.Seed);
        Assert.Equal("Cafe", sim.StartSpot);
        Assert.Equal(_dir, sim.DataFolder);
        Assert.Null(sim.EnvironmentFile);
        Assert.Equal(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero), sim.StartTime);
    }

    // The window opens before the settings are read unless the command line alone says the run wants none; it must
    // never say so for a run that wants one.
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--unpaced", "--frames", "3", "--script", "a.txt")]
    [InlineData(true, "--headless=false")]
    [InlineData(true, "--help=False", "--seconds", "2")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--unpaced", "--headless=True", "--frames", "3")]
    [InlineData(false, "--dump", "exit.json", "--headless")]
    [InlineData(false, "-h")]
    [InlineData(false, "--seed", "4", "--help")]
    public void The_command_line_alone_says_when_a_run_opens_no_window(bool mayWantWindow, params string[] args)
    {
        var settings = SettingsLoader.Load(args, _dir, NoEnvironment);

        Assert.Equal(mayWantWindow, CommandLine.MayWantWindow(args));
        Assert.Equal(!mayWantWindow, settings.Headless || settings.ShowHelp);
    }

    [Fact]
    public void Short_h_is_help_and_help_lists_the_sim_keys_and_the_start_spots()
    {
        Assert.True(SettingsLoader.Load(["-h"], _dir, NoEnvironment).ShowHelp);
        Assert.True(SettingsLoader.Load(["--help"], _dir, NoEnvironment).ShowHelp);

        var help = CommandLine.Usage();

        Assert.Contains("-h, --help", help, StringComparison.Ordinal);
        Assert.All(SimulationSettingsFactory.Settable, p => Assert.Matches($@"\n  {p.Name} +\[", help));
        Assert.Contains("Ask, Grant, Deny, DenyAndDontAskAgain", help, StringComparison.Ordinal);
        Assert.All(Pavoro.Simulation.World.EnvironmentLoader.LoadBuiltIn().Spots, s => Assert.Contains($"\n  {s.Name} ", help, StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_values_from_the_file_or_environment_name_the_setting()
    {
        var env = new Dictionary<string, string> { ["PAVORO_Seed"] = "many" };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, env));
        Assert.Contains("Seed: 'many' is not a whole number", e.Message, StringComparison.Ordinal);

        File.WriteAllText(Path.Combine(_dir, SettingsLoader.FileName), "{ not json");
        e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, NoEnvironment));
        Assert.Contains(SettingsLoader.FileName, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "Profil": "alice" }""", "'Profil' is not a setting; the known ones are Headless, ")]
    [InlineData("""{ "Simulaton": { "StartSpot": "Cafe" } }""", "'Simulaton' is not a setting; the known ones are ")]
    [InlineData("""{ "Profile": { "Name": "alice" } }""", "'Profile' takes a value, not a section.")]
    [InlineData("""{ "Simulation": "Cafe" }""", "'Simulation' is a section of settings, not a value.")]
    [InlineData("""{ "Mqtt": { "Hots": "broker" } }""", "Mqtt:Hots is not a setting of the MQTT link")]
    [InlineData("""{ "Simulation": { "StartSopt": "Cafe" } }""", "Simulation settings: 'StartSopt' is not a setting")]
    public void A_misspelt_name_in_the_file_is_refused_with_the_known_ones(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsLoader.FileName), json);

        var e = Assert.Throws<SettingsException>(() => SimulationSettingsFactory.Create(SettingsLoader.Load([], _dir, NoEnvironment)));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_known_name_is_listed_and_a_misspelt_environment_variable_is_named_as_it_was_set()
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, new Dictionary<string, string> { ["PAVORO_Seeed"] = "3" }));

        Assert.StartsWith("Environment variable 'PAVORO_Seeed' is not a setting; the known ones are ", e.Message, StringComparison.Ordinal);
        Assert.All(SettingsLoader.KnownKeys, k => Assert.Contains(k, e.Message, StringComparison.Ordinal));
        Assert.Contains(SettingKeys.MqttSection, SettingsLoader.KnownKeys);
    }

    [Fact]
    public void The_file_with_every_shipped_setting_and_an_empty_section_loads()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName), Path.Combine(_dir, SettingsLoader.FileName));

        var s = SettingsLoader.Load([], _dir, NoEnvironment);

        Assert.Empty(s.Simulation);
    }

    [Fact]
    public void Sections_of_the_outbox_and_the_log_file_in_the_file_are_settings()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsLoader.FileName), """
            { "Outbox": { "MaxObjectsPerRequest": 200 }, "LogFile": { "Keep": 5 } }
            """);

        var s = SettingsLoader.Load([], _dir, NoEnvironment);

        Assert.Equal(200, s.Outbox.MaxObjectsPerRequest);
        Assert.Equal(5, s.LogFile.Keep);
    }

    [Theory]
    [InlineData("{ not json", 1, 3)]
    [InlineData("{\n  \"Profile\": \"alice\",\n  \"Seed\": 4 4\n}", 3, 13)]
    [InlineData("{\n  \"Profile\": \"alice\"\n", 3, 1)]
    public void Broken_json_names_the_line_and_column(string json, int line, int column)
    {
        var file = Path.Combine(_dir, SettingsLoader.FileName);
        File.WriteAllText(file, json);

        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, NoEnvironment));

        Assert.StartsWith($"{file} cannot be read: line {line}, column {column}: ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("BytePositionInLine", e.Message, StringComparison.Ordinal);
    }
}
