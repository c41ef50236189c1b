using System.Globalization;
using Pavoro.Engine;

namespace Pavoro.UI;

/// <summary>Key/value overlay for live diagnostic values; its rows appear in the order their keys were first used.</summary>
public sealed class DebugScreen : Component
{
    public static DebugScreen? Instance;

    /// <summary>Template of one row; it carries a <see cref="DebugEntry"/>.</summary>
    public Node? rowPrefab;

    /// <summary>Outside development builds the overlay keeps collecting rows, unseen.</summary>
    public bool developmentBuild = true;

    private readonly Dictionary<string, DebugEntry> _debugValues = new(StringComparer.Ordinal);

    /// <summary>The rows by key, for inspection.</summary>
    public IReadOnlyDictionary<string, DebugEntry> Rows => _debugValues;

    public static void SetValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var screen = Instance;
        if (screen is null || !screen.Exists)
        {
            return;
        }

        screen.Show(key, value ?? string.Empty);
    }

    public static void SetValue(string key, int value) => SetValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetValue(string key, float value) => SetValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetValue(string key, double value) => SetValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetValue(string key, decimal value) => SetValue(key, value.ToString("F16", CultureInfo.InvariantCulture));

    public static void SetValue(string key, Vector2 value) =>
        SetValue(key, string.Create(CultureInfo.InvariantCulture, $"({value.X:F6}, {value.Y:F6})"));

    public static void SetValue(string key, Vector3 value) =>
        SetValue(key, string.Create(CultureInfo.InvariantCulture, $"({value.X:F6}, {value.Y:F6}, {value.Z:F6})"));

    protected override void Awake()
    {
        Instance = this;
        if (!developmentBuild)
        {
            Node.SetActive(false);
        }
    }

    private void Show(string key, string value)
    {
        if (_debugValues.TryGetValue(key, out var row))
        {
            row.Value = value;
            return;
        }

        if (rowPrefab is null || Scene is null)
        {
            return;
        }

        var node = Scene.Instantiate(rowPrefab, Transform);
        row = node.GetComponentInChildren<DebugEntry>(includeInactive: true) ?? node.AddComponent<DebugEntry>();
        _debugValues.Add(key, row);
        row.Key = key;
        row.Value = value;
    }
}
