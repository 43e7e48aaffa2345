namespace Kavarix.Game.Match.Record;

/// <summary>Where match records are written and how many the folder keeps (null keeps all).</summary>
public sealed record MatchRecordSettings(string Folder, int? KeepNewest)
{
    public const int DefaultKeep = 200;
}
