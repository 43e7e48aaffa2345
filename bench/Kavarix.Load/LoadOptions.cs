using System.Globalization;

namespace Kavarix.Load;

/// <param name="Servers">Servers to drive, all of one cluster; empty: the generator starts its own.</param>
/// <param name="Processes">Server processes to start in one cluster when no servers are given.</param>
/// <param name="Referee">Whether the started servers run the match referee (given servers run as they were started: it then only names the run).</param>
/// <param name="MatchKey">The table the players play at: a four-seat match key.</param>
public sealed record LoadOptions(int Players, int DurationSeconds, IReadOnlyList<Uri> Servers, string? SigningKey, int Processes, bool Referee = true, string MatchKey = LoadPlayer.DefaultMatchKey)
{
    public const string Usage = "Use --players N --duration S [--processes K] [--referee on|off] [--match KEY] [--servers URL,URL --signing-key BASE64]";

    /// <summary>
    /// A PostgreSQL connection string allowed to create databases: a cluster of started processes meets in a
    /// database of its own made there. Kept out of the command line, which every process listing shows.
    /// </summary>
    public const string ClusterDatabaseVariable = "LOAD_CLUSTER_DATABASE";

    public static LoadOptions Parse(string[] args)
    {
        int players = 100, duration = 10, processes = 1;
        var servers = new List<Uri>();
        string? key = null;
        var referee = true;
        var matchKey = LoadPlayer.DefaultMatchKey;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value. " + Usage);
            switch (args[i++])
            {
                case "--players":
                    players = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--duration":
                    duration = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--processes":
                    processes = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--server" or "--servers":
                    servers.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => new Uri(s.TrimEnd('/') + "/")));
                    break;
                case "--signing-key":
                    key = value;
                    break;
                case "--match":
                    matchKey = Server.Realtime.RoomReferee.ParseKey(value) is { GameType: "FourPlayer" } ? value : throw new ArgumentException("--match is a four-seat match key such as QuickFourPlayer100. " + Usage);
                    break;
                case "--referee":
                    referee = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException("--referee is on or off. " + Usage),
                    };
                    break;
                default:
                    throw new ArgumentException("Unknown option " + args[i - 1] + ". " + Usage);
            }
        }

        if (servers.Exists(s => !s.IsLoopback))
        {
            throw new ArgumentException("The load generator only talks to servers on this machine.");
        }

        if (servers.Count > 0 && key is null)
        {
            throw new ArgumentException("Servers of their own need their signing key (--signing-key).");
        }

        if (servers.Count == 0 && processes > 1 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ClusterDatabaseVariable)))
        {
            throw new ArgumentException("Several server processes meet in a cluster on PostgreSQL: set " + ClusterDatabaseVariable + " to its connection string.");
        }

        return new LoadOptions(Math.Max(2, players), Math.Clamp(duration, 1, 600), servers, key, Math.Clamp(processes, 1, 8), referee, matchKey);
    }
}
