/*
 * Runs ArtSheet when the first argument is art-sheet, otherwise BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Kavarix.Bench;

if (args is ["art-sheet", ..])
{
    ArtSheet.Run(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "kavarix-art"));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(ArtSheet).Assembly).Run(args);
