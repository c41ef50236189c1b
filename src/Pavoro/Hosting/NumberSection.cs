using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Pavoro.Hosting;

/// <summary>A settings section of whole numbers: only the known keys, each a whole number of at least its minimum.</summary>
internal static class NumberSection
{
    /// <param name="keys">Per key its default and its smallest allowed value.</param>
    /// <exception cref="FormatException">An unknown key or a value that does not fit; the message names the key and the value.</exception>
    public static Dictionary<string, long> Read(IConfiguration config, string section, string what, IReadOnlyDictionary<string, (long Default, long Min)> keys)
    {
        ArgumentNullException.ThrowIfNull(config);
        var values = keys.ToDictionary(k => k.Key, k => k.Value.Default, StringComparer.OrdinalIgnoreCase);
        foreach (var child in config.GetSection(section).GetChildren())
        {
            if (!keys.TryGetValue(child.Key, out var key))
            {
                throw new FormatException($"{section}:{child.Key} is not a setting of {what}; its settings are {string.Join(", ", keys.Keys)}.");
            }

            if (!long.TryParse(child.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < key.Min)
            {
                throw new FormatException($"{section}:{child.Key}: '{child.Value}' is not a whole number of at least {key.Min.ToString(CultureInfo.InvariantCulture)}.");
            }

            values[child.Key] = value;
        }

        return values;
    }
}
