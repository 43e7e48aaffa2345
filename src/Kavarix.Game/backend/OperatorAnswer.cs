namespace Kavarix.Game.Backend;

/// <summary>What an operator request answered: the body (also of a failed request) and whether it failed.</summary>
public sealed record OperatorAnswer(bool Failed, string Body, string? Error, int StatusCode);
