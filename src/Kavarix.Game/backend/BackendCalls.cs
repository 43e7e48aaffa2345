using Kavarix.Engine;
using Kavarix.Game.Core;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Backend;

/// <summary>
/// Runs a hosted-backend call in the background and hands its answer to the main loop, where every
/// backend answer must be handled. A call that throws or is cancelled arrives as a failure.
/// </summary>
public static class BackendCalls
{
    public const string NoBackendCode = "no_backend";

    /// <summary>Calls the session's backend; without one (not wired up yet) the caller gets a failure.</summary>
    public static void Run<T>(GameManager session, Func<IGameBackend, Task<BackendResult<T>>> call, Action<BackendResult<T>> onResult)
    {
        var backend = session.backend;
        var loop = session.loop;
        if (loop is null)
        {
            onResult(BackendResult<T>.Failure(NoBackendCode, "The session is not attached to a game loop"));
            return;
        }

        if (backend is null)
        {
            loop.Post(() => onResult(BackendResult<T>.Failure(NoBackendCode, "No game backend is connected")));
            return;
        }

        Run(loop, () => call(backend), onResult);
    }

    /// <summary>Starts <paramref name="call"/> and delivers its result through <see cref="GameLoop.Post"/> on a later frame.</summary>
    public static void Run<T>(GameLoop loop, Func<Task<BackendResult<T>>> call, Action<BackendResult<T>> onResult)
    {
        _ = Deliver();

        async Task Deliver()
        {
            BackendResult<T> result;
            try
            {
                result = await call().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                result = BackendResult<T>.Failure("cancelled", "The request was cancelled");
            }
            catch (Exception e)
            {
                result = BackendResult<T>.Failure("client_error", e.Message);
            }

            loop.Post(() => onResult(result));
        }
    }
}
