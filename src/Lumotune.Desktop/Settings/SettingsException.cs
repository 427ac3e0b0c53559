namespace Lumotune.Desktop.Settings;

/// <summary>A setting that is missing, malformed or out of range; the message names it.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
