namespace Kavarix.Load;

/// <summary>A run stopped by a limit or a failed process; its message is the sentence saying which.</summary>
public sealed class LoadStoppedException(string message) : Exception(message);
