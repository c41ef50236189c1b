/*
 * Checks that a profile is held by one app session at a time, that a refused start names the
 * holder, and that files left by an ended process do not block a new one. Two tests open sessions
 * inside this process through Session; the third starts the built app as a child process and then
 * calls Program.Run here on the same data folder. Each test works below its own temporary folder,
 * which Dispose deletes, so sessions and the child have to end before that.
 */
using System.Diagnostics;
using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>A profile runs in one process at a time; the second start is refused with one line naming the profile and the holder.</summary>
// Console.Error is the process's own: runs that read it never overlap.
[Collection("Program runs")]
public sealed class ProfileLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-lock").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_session_of_one_profile_is_refused_naming_the_profile_and_the_holder_until_the_first_ends()
    {
        using (var first = Session("alice"))
        {
            // The lock holds between two sessions of the same process too, so the holder named
            // here is the test process itself. The space after the id in the match keeps 12 from
            // passing for 123.
            var e = Assert.Throws<SettingsException>(() => Session("alice"));

            Assert.Contains("'alice'", e.Message, StringComparison.Ordinal);
            Assert.Contains($"process {Environment.ProcessId} ", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
            // Another profile in the same data folder is not held up.
            using var other = Session("bob");
        }

        using var again = Session("alice");
    }

    [Fact]
    public void A_lock_left_by_a_process_that_ended_does_not_stand_in_the_way()
    {
        var files = Path.Combine(_dir, "profiles", "carol", "files");
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, ProfileLock.FileName), "999999 Pavoro\n");
        // Both files carry an id, but nothing keeps them open. The session has to start all the
        // same and put this process's id in the owner file.
        File.WriteAllText(Path.Combine(files, ProfileLock.OwnerFileName), "999999 Pavoro\n");

        using var session = Session("carol");

        Assert.StartsWith($"{Environment.ProcessId} ", File.ReadAllText(Path.Combine(files, ProfileLock.OwnerFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_while_another_process_runs_the_profile_exits_2_with_one_line_naming_it()
    {
        var script = Path.Combine(_dir, "long.txt");
        File.WriteAllText(script, "wait 120");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet, [PhoneProcess.AppAssembly(), "--headless", "--profile", "dave", "--script", script, "--backend", "http://127.0.0.1:9/api/anchors/", "--sim", "DataFolder=" + _dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var holder = Process.Start(info)!;
        holder.OutputDataReceived += (_, _) => { };
        holder.ErrorDataReceived += (_, _) => { };
        // The redirected output must be read all along, or the child would block once a pipe
        // filled up. The empty handlers just drop the text.
        holder.BeginOutputReadLine();
        holder.BeginErrorReadLine();
        try
        {
            var owner = Path.Combine(_dir, "profiles", "dave", "files", ProfileLock.OwnerFileName);
            var bound = Stopwatch.StartNew();
            // An owner file that starts with the child's id shows that the child holds the
            // profile. Starting the second run sooner could let that run take the profile first.
            while (!(File.Exists(owner) && File.ReadAllText(owner).StartsWith($"{holder.Id} ", StringComparison.Ordinal)))
            {
                Assert.False(holder.HasExited, "the first process ended before it held the profile");
                Assert.True(bound.Elapsed < TimeSpan.FromMinutes(2), "the first process never held the profile");
                Thread.Sleep(50);
            }

            var error = new StringWriter();
            var previous = Console.Error;
            Console.SetError(error);
            int code;
            try
            {
                code = Program.Run(["--headless", "--unpaced", "--frames", "5", "--profile", "dave", "--backend", "http://127.0.0.1:9/api/anchors/", "--sim", "DataFolder=" + _dir], display: null);
            }
            finally
            {
                Console.SetError(previous);
            }

            Assert.Equal(Program.ExitUsage, code);
            // Empty entries are dropped so that the closing line break does not count as a second
            // line.
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("'dave'", line, StringComparison.Ordinal);
            Assert.Contains($"process {holder.Id} ", line, StringComparison.Ordinal);
        }
        finally
        {
            // The child's script waits 120 s, so it is ended by force, and waited for so that its
            // files are closed before Dispose deletes the folder.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
    }

    private AppSession Session(string profile)
    {
        var settings = SettingsLoader.Load(["--sim", "DataFolder=" + _dir, "--profile", profile], _dir, new Dictionary<string, string>());
        return new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler()));
    }
}
