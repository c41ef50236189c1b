using System.Text.Json;
using System.Text.Json.Serialization;
using Pavoro.Engine.Platform;
using Pavoro.Simulation.Settings;

namespace Pavoro.Simulation.Android;

/// <summary>
/// Runtime permissions of the simulated phone. Answers come from the settings, or from the window host or a script
/// answering <see cref="Prompts"/>; every callback runs on the main thread during the phone's frame. Grants and
/// "don't ask again" are remembered in the profile, as a phone remembers them for an installed app.
/// </summary>
public sealed partial class SimulatedPermissions : IRuntimePermissions
{
    private readonly string _file;
    private readonly Logger _log;
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _neverAsk = new(StringComparer.Ordinal);
    private readonly List<PermissionPrompt> _prompts = [];
    private readonly Queue<Action> _answers = new();

    internal SimulatedPermissions(string profileFolder, PermissionAnswer answer, Logger log)
    {
        _file = Path.Combine(profileFolder, "permissions.json");
        _log = log;
        Answer = answer;
        Load();
    }

    /// <summary>How new prompts are answered; <see cref="PermissionAnswer.Ask"/> leaves them to the host or a script.</summary>
    public PermissionAnswer Answer { get; set; }

    /// <summary>Raised when an open prompt is answered (by the user or a script), with the answer given.</summary>
    public event Action<PermissionPrompt, PermissionAnswer>? Answered;

    /// <summary>Open prompts, oldest first.</summary>
    public IReadOnlyList<PermissionPrompt> Prompts => _prompts;

    public bool HasPermission(string permission) => _granted.Contains(permission);

    public void RequestPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks = null)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        var answered = false;
        foreach (var p in permissions)
        {
            if (string.IsNullOrWhiteSpace(p))
            {
                continue;
            }

            if (_granted.Contains(p))
            {
                Queue(() => callbacks?.Granted?.Invoke(p));
            }
            else if (_neverAsk.Contains(p))
            {
                Queue(() => callbacks?.DeniedAndDontAskAgain?.Invoke(p));
            }
            else if (Answer == PermissionAnswer.Ask)
            {
                _prompts.Add(new PermissionPrompt(p, callbacks));
            }
            else
            {
                Resolve(new PermissionPrompt(p, callbacks), Answer);
                answered = true;
            }
        }

        // The answers of one request are written together.
        if (answered)
        {
            Save();
        }
    }

    /// <summary>Answers one open prompt; its callback runs in the phone's next frame.</summary>
    public void AnswerPrompt(PermissionPrompt prompt, PermissionAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        if (answer == PermissionAnswer.Ask || !_prompts.Remove(prompt))
        {
            return;
        }

        Resolve(prompt, answer);
        Save();
        Answered?.Invoke(prompt, answer);
    }

    /// <summary>Answers the oldest open prompt; false when none is open.</summary>
    public bool AnswerNext(PermissionAnswer answer)
    {
        if (_prompts.Count == 0)
        {
            return false;
        }

        AnswerPrompt(_prompts[0], answer);
        return true;
    }

    /// <summary>Grants or takes back a permission as from the phone's settings screen.</summary>
    public void Set(string permission, bool granted)
    {
        if (granted)
        {
            _granted.Add(permission);
            _neverAsk.Remove(permission);
        }
        else
        {
            _granted.Remove(permission);
        }

        Save();
    }

    internal void Update()
    {
        while (_answers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                _log.LogException(e);
            }
        }
    }

    /// <summary>Records an answer and queues its callback; the caller writes the file.</summary>
    private void Resolve(PermissionPrompt prompt, PermissionAnswer answer)
    {
        var p = prompt.Permission;
        var callbacks = prompt.Callbacks;
        switch (answer)
        {
            case PermissionAnswer.Grant:
                _granted.Add(p);
                Queue(() => callbacks?.Granted?.Invoke(p));
                break;
            case PermissionAnswer.DenyAndDontAskAgain:
                _neverAsk.Add(p);
                Queue(() => callbacks?.DeniedAndDontAskAgain?.Invoke(p));
                break;
            default:
                Queue(() => callbacks?.Denied?.Invoke(p));
                break;
        }
    }

    private void Queue(Action answer) => _answers.Enqueue(answer);

    private void Load()
    {
        if (!File.Exists(_file))
        {
            return;
        }

        try
        {
            var doc = JsonSerializer.Deserialize(File.ReadAllText(_file), PermissionsJson.Default.PermissionsDocument);
            _granted.UnionWith(doc?.Granted ?? []);
            _neverAsk.UnionWith(doc?.DontAskAgain ?? []);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"The permission file {_file} is unreadable ({e.Message}); every permission starts unanswered.");
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllText(_file, JsonSerializer.Serialize(new PermissionsDocument { Granted = [.. _granted], DontAskAgain = [.. _neverAsk] }, PermissionsJson.Default.PermissionsDocument));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"The permission file {_file} cannot be written: {e.Message}");
        }
    }

    private sealed class PermissionsDocument
    {
        public List<string>? Granted { get; set; }

        public List<string>? DontAskAgain { get; set; }
    }

    [JsonSerializable(typeof(PermissionsDocument))]
    private sealed partial class PermissionsJson : JsonSerializerContext;
}
