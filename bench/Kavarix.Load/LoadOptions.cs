namespace Kavarix.Load;

public sealed record LoadOptions(int Players, int DurationSeconds, Uri? Server, string? SigningKey)
{
    public static LoadOptions Parse(string[] args)
    {
        int players = 100, duration = 10;
        Uri? server = null;
        string? key = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--players":
                    players = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--duration":
                    duration = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--server":
                    server = new Uri(args[++i].TrimEnd('/') + "/");
                    break;
                case "--signing-key":
                    key = args[++i];
                    break;
                default:
                    throw new ArgumentException("Unknown option " + args[i] + ". Use --players N --duration S [--server URL --signing-key BASE64]");
            }
        }

        if (server is not null && !server.IsLoopback)
        {
            throw new ArgumentException("The load generator only talks to a server on this machine.");
        }

        return new LoadOptions(Math.Max(2, players), Math.Clamp(duration, 1, 600), server, key);
    }
}
