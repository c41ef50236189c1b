namespace Pavoro.Hosting.Scripting;

/// <summary>A script that cannot run; the message lists every bad line with its number.</summary>
public sealed class ScriptException(string message) : Exception(message);
