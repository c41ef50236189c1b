using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pavoro.Simulation.Profiles;

/// <summary>One simulated phone's own files: its app data folder and its device id, under the shared data folder.</summary>
public sealed partial class PhoneProfile
{
    private const string IdFileName = "device-id.json";

    private PhoneProfile(string name, string folder, string deviceId)
    {
        Name = name;
        Folder = folder;
        DeviceId = deviceId;
        PersistentDataPath = Path.Combine(folder, "files");
    }

    public string Name { get; }

    public string Folder { get; }

    /// <summary>The app's data folder on this phone.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Made once per profile and kept, like a phone's own identifier.</summary>
    public string DeviceId { get; }

    /// <summary>Opens the profile under <paramref name="dataFolder"/>, making it on first use with a device id from <paramref name="newDeviceId"/> (32 hexadecimal digits).</summary>
    public static PhoneProfile Open(string dataFolder, string name, Func<string> newDeviceId, Logger log)
    {
        ArgumentNullException.ThrowIfNull(newDeviceId);
        if (!Settings.SimulationSettings.IsValidProfileName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a valid profile name.", nameof(name));
        }

        var folder = Path.Combine(dataFolder, "profiles", name);
        Directory.CreateDirectory(Path.Combine(folder, "files"));
        var idPath = Path.Combine(folder, IdFileName);
        var id = ReadId(idPath, log);
        if (id is null)
        {
            id = newDeviceId();
            File.WriteAllText(idPath, JsonSerializer.Serialize(new IdDocument { DeviceId = id }, IdJson.Default.IdDocument));
        }

        return new PhoneProfile(name, folder, id);
    }

    private static string? ReadId(string path, Logger log)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var doc = JsonSerializer.Deserialize(File.ReadAllText(path), IdJson.Default.IdDocument);
            if (doc?.DeviceId is { Length: > 0 } id && Guid.TryParseExact(id, "N", out _))
            {
                return id;
            }
        }
        catch (JsonException)
        {
        }

        var aside = path + ".broken";
        File.Move(path, aside, overwrite: true);
        log.LogWarning($"The device id file {path} is unreadable; kept it as {aside} and made a new device id.");
        return null;
    }

    private sealed class IdDocument
    {
        public string? DeviceId { get; set; }
    }

    [JsonSerializable(typeof(IdDocument))]
    private sealed partial class IdJson : JsonSerializerContext;
}
