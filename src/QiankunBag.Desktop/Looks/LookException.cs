namespace QiankunBag.Desktop;

/// <summary>A look file that cannot be used.</summary>
internal sealed class LookException(string message) : Exception(message);
