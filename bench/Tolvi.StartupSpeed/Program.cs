using BenchmarkDotNet.Running;

namespace Tolvi.StartupSpeed;

/// <summary>The start-up benchmark, apart from the others: it needs what bench/startup.sh builds and publishes first.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
