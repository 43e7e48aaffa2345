/*
 * Names the route an outbox message takes, with fixed numbers.
 */
namespace Kavarix.Server.Storage;

public enum OutboxChannel
{
    Email = 0,
    Sms = 1,
}
