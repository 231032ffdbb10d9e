/*
 * Chooses what the process runs: one of the reports if its switch is given, otherwise
 * BenchmarkDotNet with the arguments passed on unchanged.
 */
using BenchmarkDotNet.Running;

namespace Tubrio.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is [Archive.WrittenBytesReport.Switch])
        {
            Archive.WrittenBytesReport.Run();
            return;
        }

        if (args is [SolverReport.Switch])
        {
            SolverReport.Run();
            return;
        }

        // Unlike the patterns above, this one accepts further arguments after the switch.
        if (args is [SolverReport.ColdSwitch, ..])
        {
            SolverReport.Cold(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
