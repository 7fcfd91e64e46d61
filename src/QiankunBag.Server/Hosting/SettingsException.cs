namespace QiankunBag.Server.Hosting;

/// <summary>A setting with a value the server cannot use; the message names the setting.</summary>
public sealed class SettingsException(string message) : Exception(message);
