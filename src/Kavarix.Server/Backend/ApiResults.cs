/*
 * Builds the HTTP answers of the hosted backend, giving errors one JSON body of code and message.
 * The named helpers fix the status and go through Error, and TooManyRequests wraps its result to
 * add a header.
 */
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>The JSON error answers of the hosted backend.</summary>
public static class ApiResults
{
    public static IResult Error(int status, string code, string message) =>
        Results.Json(new ErrorResponse(code, message), BackendJson.Options, statusCode: status);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, "invalid_input", message);

    public static IResult NotFound(string code, string message) => Error(StatusCodes.Status404NotFound, code, message);

    public static IResult Conflict(string code, string message) => Error(StatusCodes.Status409Conflict, code, message);

    public static IResult Unauthorized(string code, string message) => Error(StatusCodes.Status401Unauthorized, code, message);

    /// <summary>429 "too_many_requests" with Retry-After in whole seconds.</summary>
    public static IResult TooManyRequests(TimeSpan retryAfter, string message) => new RetryAfterResult(
        Error(StatusCodes.Status429TooManyRequests, "too_many_requests", message), retryAfter);

    public static IResult Done() => Results.Json(new DoneResponse(true), BackendJson.Options);

    /// <summary>
    /// Wraps a finished result because IResult offers no place for an extra header.
    /// </summary>
    private sealed class RetryAfterResult(IResult inner, TimeSpan retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Set before the inner result runs, since headers can no longer change once the body
            // has started. A wait of 0.2 seconds is sent as 1, and 61.5 seconds as 62.
            httpContext.Response.Headers.RetryAfter = RetryAfterSeconds(retryAfter);
            return inner.ExecuteAsync(httpContext);
        }
    }

    /// <summary>Whole seconds, at least 1, as the Retry-After header wants them.</summary>
    public static string RetryAfterSeconds(TimeSpan wait) =>
        Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
