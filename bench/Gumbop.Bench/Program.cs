using BenchmarkDotNet.Running;

namespace Gumbop.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Gumbop.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
