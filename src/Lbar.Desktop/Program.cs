namespace Lbar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("lbar: the window host is being built; nothing runs yet.");
        return args.Length == 0 ? 1 : 1;
    }
}
