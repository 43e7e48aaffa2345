/*
 * Reads the "Smtp" section into one record. Null stands for no mail server, while a host without a
 * sender address throws, so that mistake shows when the settings are read and not at the first
 * mail.
 */
using MailKit.Security;

namespace Kavarix.Server.Operator.Messages;

/// <summary>
/// The mail server of a real deployment ("Smtp:Host", "Smtp:Port", "Smtp:Security", "Smtp:User", "Smtp:Password",
/// "Smtp:From", "Smtp:FromName"). No host means no SMTP sender.
/// </summary>
public sealed record SmtpSettings(string Host, int Port, SecureSocketOptions Security, string? User, string? Password, string From, string FromName)
{
    public static SmtpSettings? Read(IConfiguration configuration)
    {
        var section = configuration.GetSection("Smtp");
        var host = section["Host"];
        if (string.IsNullOrWhiteSpace(host))
        {
            return null;
        }

        var from = section["From"];
        if (string.IsNullOrWhiteSpace(from))
        {
            throw new InvalidOperationException("Smtp:From (the sender's address) must be set when Smtp:Host is.");
        }

        // Case does not matter, so "starttls" gives StartTls; a missing or unknown name falls back
        // to TLS if the server offers it.
        var security = Enum.TryParse<SecureSocketOptions>(section["Security"], ignoreCase: true, out var s) ? s : SecureSocketOptions.StartTlsWhenAvailable;
        return new SmtpSettings(host, section.GetValue("Port", 587), security, section["User"], section["Password"], from, section["FromName"] ?? "Kavarix");
    }
}
