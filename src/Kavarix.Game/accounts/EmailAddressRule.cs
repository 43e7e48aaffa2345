using System.Text.RegularExpressions;

namespace Kavarix.Game.Accounts;

/// <summary>
/// The registration form's e-mail check: a quoted or dotted local part, then a bracketed IPv4 address or dotted
/// labels ending in a 2 to 24 character top-level label. Letters of either case are accepted, since addresses are
/// case-insensitive in practice and players type capitals.
/// </summary>
public static partial class EmailAddressRule
{
    public static bool IsValid(string email)
    {
        try
        {
            return Pattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    [GeneratedRegex(
        """^(?:".+?(?<!\\)"|[0-9a-z](?:\.(?!\.)|[-!#$%&'*+/=?^`{}|~\w])*(?<=[0-9a-z]))@(?:\[(?:\d{1,3}\.){3}\d{1,3}\]|(?:[0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][-a-z0-9]{0,22}[a-z0-9])$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
        matchTimeoutMilliseconds: 250)]
    private static partial Regex Pattern();
}
