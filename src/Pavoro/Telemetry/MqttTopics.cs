namespace Pavoro.Telemetry;

/// <summary>The app's topics under "pavoro/" and the check that a device id can be part of them.</summary>
public static class MqttTopics
{
    public const string Prefix = "pavoro/";

    public const string Broadcast = "pavoro/broadcast/all";

    public static string Direct(string deviceId) => "pavoro/direct/" + deviceId;

    /// <summary>Why <paramref name="deviceId"/> cannot name topics (wildcards, levels, control characters), or null when it can.</summary>
    public static string? DeviceIdProblem(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            return "the device id is empty, so it cannot name the device's topics.";
        }

        foreach (var c in deviceId)
        {
            var what = c switch
            {
                '+' => "'+' (a topic wildcard)",
                '#' => "'#' (a topic wildcard)",
                '/' => "'/' (a topic level separator)",
                _ when char.IsControl(c) => $"the control character U+{(int)c:X4}",
                _ => null,
            };
            if (what is not null)
            {
                return $"the device id \"{Printable(deviceId)}\" contains {what}, so it cannot name the device's topics.";
            }
        }

        return null;
    }

    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
