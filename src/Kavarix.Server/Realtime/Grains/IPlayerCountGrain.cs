namespace Kavarix.Server.Realtime.Grains;

/// <summary>Adds up the connections of every server process.</summary>
public interface IPlayerCountGrain : IGrainWithStringKey
{
    /// <summary>Records one process's count and answers the cluster's total.</summary>
    Task<int> Report(string node, int count);
}
