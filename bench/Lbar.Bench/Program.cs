namespace Lbar.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "game-art") return GameArtCommand.Run(args[1]);
        Console.WriteLine("usage: dotnet run --project bench/Lbar.Bench -c Release -- [benchmark...]");
        Console.WriteLine("       dotnet run --project bench/Lbar.Bench -- game-art RESOURCES_FOLDER");
        return args.Length == 0 ? 0 : 2;
    }
}
