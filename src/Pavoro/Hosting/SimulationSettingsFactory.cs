using Microsoft.Extensions.Configuration;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting;

/// <summary>The simulated phone's settings from the run's "Simulation" settings, profile and seed, checked.</summary>
public static class SimulationSettingsFactory
{
    public static SimulationSettings Create(AppSettings app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var settings = new SimulationSettings();
        if (app.Simulation.Count > 0)
        {
            var config = new ConfigurationBuilder()
                .AddInMemoryCollection(app.Simulation.Select(e => KeyValuePair.Create(e.Key, (string?)e.Value)))
                .Build();
            try
            {
                config.Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
            }
            catch (InvalidOperationException e)
            {
                throw new SettingsException($"Simulation settings: {e.Message}");
            }
        }

        settings.Profile = app.Profile;
        if (app.Seed is { } seed)
        {
            settings.Seed = seed;
        }

        try
        {
            settings.Validate();
        }
        catch (SimulationSettingsException e)
        {
            throw new SettingsException($"Simulation settings: {e.Message}");
        }

        return settings;
    }
}
