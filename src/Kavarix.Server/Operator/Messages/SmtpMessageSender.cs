/*
 * Sends one outbox message as one plain-text mail, over a connection opened and closed within the
 * call. A failure leaves as an exception: the outbox sender retries it later, or gives up at once
 * on UndeliverableMessageException.
 */
using Kavarix.Server.Storage;
using MailKit.Net.Smtp;
using MimeKit;

namespace Kavarix.Server.Operator.Messages;

/// <summary>Sends e-mail through the configured mail server (MailKit). Messages for the SMS channel cannot go this way.</summary>
public sealed class SmtpMessageSender(SmtpSettings settings) : IMessageSender
{
    public string Name => "SMTP";

    public async Task SendAsync(OutboxMessage message, CancellationToken cancellationToken)
    {
        // The channel is tested first, so the recipient of an SMS message is not parsed as a mail
        // address.
        if (message.Channel != OutboxChannel.Email || !MailboxAddress.TryParse(message.Recipient, out var recipient))
        {
            throw new UndeliverableMessageException("The message has no e-mail address to go to.");
        }

        using var mail = new MimeMessage();
        mail.From.Add(new MailboxAddress(settings.FromName, settings.From));
        mail.To.Add(recipient);
        mail.Subject = message.Subject;
        mail.Body = new TextPart("plain") { Text = message.Body };

        using var client = new SmtpClient();
        await client.ConnectAsync(settings.Host, settings.Port, settings.Security, cancellationToken);
        // Without a user the sign-in step is skipped.
        if (!string.IsNullOrEmpty(settings.User))
        {
            await client.AuthenticateAsync(settings.User, settings.Password ?? "", cancellationToken);
        }

        await client.SendAsync(mail, cancellationToken);
        // True sends QUIT before the connection closes.
        await client.DisconnectAsync(true, cancellationToken);
    }
}
