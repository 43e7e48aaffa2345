using Orleans.Concurrency;

namespace Kavarix.Server.Chat.Grains;

/// <summary>One per server process: pushes chat traffic to the connections it holds.</summary>
public interface IChatRelay : IGrainObserver
{
    [OneWay]
    Task DeliverPrivate(string connectionId, string sender, string message);

    [OneWay]
    Task DeliverStatus(string connectionId, string user, int status);
}
