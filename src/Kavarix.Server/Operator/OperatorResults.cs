using System.Security.Claims;
using Kavarix.Server.Backend;

namespace Kavarix.Server.Operator;

/// <summary>The plain answers of the operator endpoints, and the check that a request names the caller himself.</summary>
public static class OperatorResults
{
    public static readonly IResult True = Results.Text("True");
    public static readonly IResult False = Results.Text("False");
    public static readonly IResult Zero = Results.Text("0");

    public static IResult Bad(string message) => Results.Text(message, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Forbidden() =>
        Results.Text("This request names another player.", statusCode: StatusCodes.Status403Forbidden);

    public static IResult Text(string text, int status = StatusCodes.Status200OK) => Results.Text(text, statusCode: status);

    /// <summary>Null when the query was sound and names the session's own player; otherwise the refusal.</summary>
    public static IResult? Refusal(QueryReader query, string playerId, ClaimsPrincipal user)
    {
        if (query.Error is { } error)
        {
            return Bad(error);
        }

        return playerId == user.PlayerId() ? null : Forbidden();
    }
}
