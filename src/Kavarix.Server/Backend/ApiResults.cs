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

    public static IResult Done() => Results.Json(new DoneResponse(true), BackendJson.Options);
}
