/*
 * Runs the linked-buzz measurement when its command is the sole argument, and otherwise passes the
 * arguments to BenchmarkSwitcher.
 */
using BenchmarkDotNet.Running;

namespace Zindle.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [LinkedBuzzLatency.Command]) return LinkedBuzzLatency.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
