namespace Lbar.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(CameraPictureBench.Name)) return CameraPictureBench.Run();
        Console.WriteLine("usage: dotnet run --project bench/Lbar.Bench -c Release -- [benchmark...]");
        return args.Length == 0 ? 0 : 2;
    }
}
