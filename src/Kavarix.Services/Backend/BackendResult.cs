namespace Kavarix.Services.Backend;

/// <summary>A failed backend call: a short machine-readable code and a message for the log.</summary>
public sealed record BackendError(string Code, string Message);

/// <summary>The answer of a backend call. Calls never throw for a failure; they return an error instead.</summary>
public readonly record struct BackendResult<T>(T? Value, BackendError? Error)
{
    public bool Ok => Error is null;

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(string code, string message) => new(default, new BackendError(code, message));
}
