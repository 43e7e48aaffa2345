namespace Kavarix.Services.Realtime;

/// <summary>Where and how to connect. The region and transport are accepted for completeness; a Kavarix server has one of each.</summary>
public sealed class RealtimeConnectionSettings
{
    /// <summary>Base address of the Kavarix server, for instance http://127.0.0.1:5000/.</summary>
    public required Uri ServerAddress { get; init; }

    public string AppId { get; init; } = "";

    public string AppVersion { get; init; } = "";

    public string FixedRegion { get; init; } = "";
}
