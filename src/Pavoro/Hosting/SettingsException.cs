namespace Pavoro.Hosting;

/// <summary>A setting or option that cannot be used; the message says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
