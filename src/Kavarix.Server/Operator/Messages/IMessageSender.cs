using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Messages;

/// <summary>Delivers one outbox message (a verification code, a recovery e-mail). Throws when it could not.</summary>
public interface IMessageSender
{
    /// <summary>For the start-up line, e.g. "SMTP" or "sandbox".</summary>
    string Name { get; }

    Task SendAsync(OutboxMessage message, CancellationToken cancellationToken);
}
