namespace Tunelark.Bench;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench/Tunelark.Bench -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
