namespace Lbar.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == MapPathBench.Name) return MapPathBench.Run(args[1..]);
        Console.WriteLine("usage: dotnet run --project bench/Lbar.Bench -c Release -- [benchmark...]");
        return args.Length == 0 ? 0 : 2;
    }
}
