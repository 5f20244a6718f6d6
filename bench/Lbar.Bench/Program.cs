using Lbar.Bench.Benchmarks;

namespace Lbar.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var drawCost = new DrawCostBenchmark();
        if (args is [var name] && name == drawCost.Name)
        {
            Console.WriteLine($"## {drawCost.Name}");
            Console.WriteLine();
            Console.WriteLine(drawCost.Description);
            Console.WriteLine();
            drawCost.Run(Console.Out);
            return 0;
        }
        Console.WriteLine("usage: dotnet run --project bench/Lbar.Bench -c Release -- [benchmark...]");
        Console.WriteLine($"  {drawCost.Name,-16} {drawCost.Description}");
        return args.Length == 0 ? 0 : 2;
    }
}
