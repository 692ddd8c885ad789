namespace Tunelark.Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench/Tunelark.Bench -- --filter '*'
/// or measures time-stretching against decoding: ... -- stretch
/// or plays a crafted chart and prints its figures: dotnet run -c Release --project bench/Tunelark.Bench -- play --live 2000 [--window] [--notes N] [--seconds S]
/// or opens that chart in the chart editor, plays it there and undoes 1,000 edits: ... -- editor --live 300 [--notes 10000] [--window]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "play") return PlayFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "stretch") return StretchFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "editor") return EditorFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "songmaker") return SongMakerFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "library") return LibraryFigures.Run(args[1..]);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
