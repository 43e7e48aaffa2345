namespace Kavarix.Game.Tests.Support;

/// <summary>Tests that change the process-wide configuration (base address, stake tables) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStringsCollection
{
    public const string Name = "StaticStrings";
}
