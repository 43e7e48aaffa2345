namespace Kavarix.Server.Operator.Messages;

/// <summary>A message that no retry can deliver (no address for its channel): it is given up at once.</summary>
public sealed class UndeliverableMessageException(string message) : Exception(message);
