using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting;

/// <summary>
/// The simulated phone's settings from the run's "Simulation" settings, profile and seed, checked. Each key must
/// name a setting and each value must fit its type; the messages list what would have been accepted.
/// </summary>
public static class SimulationSettingsFactory
{
    /// <summary>The settings a "Simulation" key can set, by name; the profile has its own option.</summary>
    public static IReadOnlyList<PropertyInfo> Settable { get; } = typeof(SimulationSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.Name != nameof(SimulationSettings.Profile))
        .ToList();

    /// <exception cref="SettingsException">A key names no setting, a value does not fit, or the settings are out of range.</exception>
    public static SimulationSettings Create(AppSettings app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var settings = new SimulationSettings();
        foreach (var (key, value) in app.Simulation)
        {
            var property = Settable.FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase))
                ?? throw new SettingsException($"Simulation settings: '{key}' is not a setting; the known ones are {string.Join(", ", Settable.Select(p => p.Name))}.");
            property.SetValue(settings, Convert(property, value));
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

    /// <summary>The values a setting takes, for messages and help: the names of an enumeration, else its kind.</summary>
    public static string Accepted(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsEnum ? string.Join(", ", Enum.GetNames(type))
            : type == typeof(bool) ? "true or false"
            : type == typeof(int) ? "a whole number"
            : type == typeof(float) || type == typeof(double) ? "a number"
            : type == typeof(DateTimeOffset) ? "a date and time such as 2030-05-06T07:08:09Z"
            : type == typeof(string) ? "text"
            : $"a {type.Name}";
    }

    private static object? Convert(PropertyInfo property, string value)
    {
        var nullable = Nullable.GetUnderlyingType(property.PropertyType);
        var type = nullable ?? property.PropertyType;
        if (string.IsNullOrWhiteSpace(value) && (nullable is not null || type == typeof(string)))
        {
            return null;
        }

        var text = value.Trim();
        object? parsed = null;
        if (type == typeof(string))
        {
            parsed = value;
        }
        else if (type.IsEnum)
        {
            // Names only: a number would set a value that has no name.
            var name = Enum.GetNames(type).FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            parsed = name is null ? null : Enum.Parse(type, name);
        }
        else if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            parsed = b;
        }
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            parsed = i;
        }
        else if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            parsed = f;
        }
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
        {
            parsed = d;
        }
        else if (type == typeof(DateTimeOffset) && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
        {
            parsed = t;
        }
        else if (!type.IsPrimitive && type != typeof(DateTimeOffset) && TypeDescriptor.GetConverter(type) is { } converter && converter.CanConvertFrom(typeof(string)))
        {
            // A kind of setting not named above, read as its type reads text.
            try
            {
                parsed = converter.ConvertFromInvariantString(text);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException)
            {
                parsed = null;
            }
        }

        return parsed ?? throw new SettingsException(type.IsEnum
            ? $"Simulation settings: {property.Name}: '{value}' is not one of {Accepted(type)}."
            : $"Simulation settings: {property.Name}: '{value}' is not {Accepted(type)}.");
    }
}
