/*
 * Builds the lines that explain a recording and give a command to replay it. Lines puts in the
 * script path and the seed, then adds the profile, start, simulation and backend options only
 * where the run departs from the defaults, so a plain run gets a short command.
 * ChangedSimulationSettings supplies the simulation part, and Quote keeps a path or value in one
 * piece for the shell. The lines come back without '#', so the writer has to add it or
 * ScriptParser would read them as commands.
 */
using System.Globalization;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting.Scripting;

/// <summary>The comment lines a recording starts with: how to replay it with the run's seed, profile, start and settings.</summary>
public static class RecordingHeader
{
    public static IReadOnlyList<string> Lines(AppSettings settings, int seed, string recordingPath, double startedAt)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var args = new List<string> { "--script", Quote(recordingPath), "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        if (settings.Profile != AppSettings.DefaultProfile)
        {
            args.AddRange(["--profile", Quote(settings.Profile)]);
        }

        if (settings.Start is { } start)
        {
            args.AddRange(["--start", start.ToString()]);
        }

        foreach (var (key, value) in ChangedSimulationSettings(settings))
        {
            args.AddRange(["--sim", Quote($"{key}={value}")]);
        }

        if (!settings.UsesDefaultBackend)
        {
            args.AddRange(["--backend", Quote(settings.Backend.ToString())]);
        }

        var lines = new List<string>
        {
            "Pavoro recording. Replay it in the window, or headless with --headless --unpaced, with:",
            "  dotnet run --project src/Pavoro.Desktop -- " + string.Join(' ', args),
            "A profile that has answered the permission prompts already gets none to answer; replay with a fresh one.",
        };
        if (startedAt > 0.5)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"Recorded from {startedAt:0.###} s of app time on; what the app did before is not in it."));
        }

        return lines;
    }

    /// <summary>The --sim settings given for the run whose values are not the defaults, by name.</summary>
    public static IEnumerable<(string Key, string Value)> ChangedSimulationSettings(AppSettings settings)
    {
        // As this is an iterator, the check runs when the caller starts to enumerate, not at the
        // call.
        ArgumentNullException.ThrowIfNull(settings);
        var defaults = new SimulationSettings();
        foreach (var (key, value) in settings.Simulation.OrderBy(s => s.Key, StringComparer.OrdinalIgnoreCase))
        {
            var setting = SimulationSettingsFactory.Settable.FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
            var standard = setting is null ? null : Convert.ToString(setting.GetValue(defaults), CultureInfo.InvariantCulture);
            // Values are compared as text, so "1.0" counts as changed from a default that prints
            // as "1". A key with no matching setting has a null standard and is therefore listed
            // too, spelled as given.
            if (!string.Equals(standard, value, StringComparison.OrdinalIgnoreCase))
            {
                yield return (setting?.Name ?? key, value);
            }
        }
    }

    /// <summary>A word as a POSIX shell reads it back unchanged.</summary>
    private static string Quote(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:=,+@%".Contains(c, StringComparison.Ordinal))
            ? word
            : "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
