using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Messages;

/// <summary>The embedded server's sender: messages go to the player's page on this computer instead of a phone or mailbox.</summary>
public sealed class SandboxMessageSender(SandboxInbox inbox, TimeProvider time) : IMessageSender
{
    public string Name => "sandbox";

    public Task SendAsync(OutboxMessage message, CancellationToken cancellationToken)
    {
        if (message.PlayerId is null)
        {
            throw new UndeliverableMessageException("The message names no player.");
        }

        inbox.Add(message.PlayerId, new SandboxInbox.Message(message.Id, message.Channel, message.Subject, message.Body, time.GetUtcNow()));
        return Task.CompletedTask;
    }
}
