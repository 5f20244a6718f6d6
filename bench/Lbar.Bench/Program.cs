using System.Globalization;
using System.Runtime.InteropServices;
using Lbar.Bench.Benchmarks;
using Lbar.Bench.Generators;

namespace Lbar.Bench;

/// <summary>
/// Runs benchmarks by name: <c>dotnet run -c Release --project bench/Lbar.Bench -- engine-frame prefs</c>,
/// or <c>all</c>. Each prints its markdown and keeps it in bench/results/&lt;name&gt;.md. A generator's
/// name instead (<c>-- map-icons</c>) writes that generator's packaged assets; <c>list</c> shows both kinds.
/// </summary>
public static class Program
{
    /// <summary>Every benchmark there is; a new one is one more line here.</summary>
    private static readonly IBenchmark[] Benchmarks =
    [
        new EngineFrameBenchmark(),
        new PreferencesBenchmark(),
        new GameProximityBenchmark(),
        new PhotoSaveBenchmark(),
        new AnchoredObjectsBenchmark(),
        new MapPathBenchmark(),
        new CameraPictureBenchmark(),
        new DrawCostBenchmark(),
        new GameFrameBenchmark(),
        new FuzzBenchmark(),
        new SoakBenchmark(),
        new ColdStartBenchmark(),
        new HostilePageBenchmark(),
        new GpsdFlappingBenchmark(),
        new IdleCpuBenchmark(),
        new BoxesBenchmark(),
    ];

    /// <summary>Every generator of packaged assets; <c>all</c> leaves them out, as they write into the source tree.</summary>
    private static readonly IGenerator[] Generators =
    [
        new GameArtGenerator(),
        new MapIconsGenerator(),
    ];

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Array.Find(Generators, g => g.Name == args[0]) is { } generator) return Generate(generator, args[1..]);
        if (args.Length == 0 || args is ["list"] or ["--help"] or ["-h"])
        {
            PrintUsage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = new List<IBenchmark>();
        foreach (var arg in args)
        {
            if (arg == "all")
            {
                chosen.AddRange(Benchmarks);
                continue;
            }
            var b = Array.Find(Benchmarks, x => x.Name == arg);
            if (b is null)
            {
                Console.Error.WriteLine($"no benchmark named '{arg}'");
                PrintUsage(Console.Error);
                return 2;
            }
            chosen.Add(b);
        }
#if DEBUG
        Console.Error.WriteLine("note: a Debug build; figures are meant from -c Release.");
#endif
        var results = FindResultsFolder();
        foreach (var b in chosen.Distinct())
        {
            Console.WriteLine($"## {b.Name}");
            Console.WriteLine();
            var captured = new StringWriter(CultureInfo.InvariantCulture);
            b.Run(new TeeWriter(Console.Out, captured));
            Console.WriteLine();
            if (results is null) continue;
            var file = Path.Combine(results, b.Name + ".md");
            File.WriteAllText(file, $"# {b.Name}\n\n{b.Description}\n\n{Machine()}\n\n{captured}");
            Console.WriteLine($"(kept in {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)})");
            Console.WriteLine();
        }
        return 0;
    }

    private static void PrintUsage(TextWriter w)
    {
        w.WriteLine("usage: dotnet run -c Release --project bench/Lbar.Bench -- <benchmark>... | all | list");
        foreach (var b in Benchmarks) w.WriteLine($"  {b.Name,-16} {b.Description}");
        w.WriteLine("       dotnet run -c Release --project bench/Lbar.Bench -- <generator> [RESOURCES_FOLDER]   (default: the checkout's src/Lbar/Resources)");
        foreach (var g in Generators) w.WriteLine($"  {g.Name,-16} {g.Description}");
    }

    private static int Generate(IGenerator generator, string[] args)
    {
        if (args.Length > 1)
        {
            Console.Error.WriteLine($"{generator.Name}: one resources folder at the most");
            PrintUsage(Console.Error);
            return 2;
        }
        var folder = args.Length == 1 ? args[0] : Checkout.Find() is { } root ? Path.Combine(root, "src", "Lbar", "Resources") : null;
        if (folder is null)
        {
            Console.Error.WriteLine($"{generator.Name}: not inside the LBAR checkout; name the resources folder");
            return 2;
        }
        return generator.Run(folder);
    }

    /// <summary>bench/results of the checkout the program runs in, or null outside one.</summary>
    private static string? FindResultsFolder()
    {
        if (Checkout.Find() is not { } root)
        {
            Console.Error.WriteLine("note: not inside the LBAR checkout; results are printed only.");
            return null;
        }
        var folder = Path.Combine(root, "bench", "results");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Machine()
    {
#if DEBUG
        const string build = "Debug";
#else
        const string build = "Release";
#endif
        return string.Create(CultureInfo.InvariantCulture,
            $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, "
            + $"{Environment.ProcessorCount} logical processors, {RuntimeInformation.FrameworkDescription}, {build} build.");
    }

    /// <summary>Writes to the console and to the copy kept for the results file.</summary>
    private sealed class TeeWriter(TextWriter first, TextWriter second) : TextWriter
    {
        public override System.Text.Encoding Encoding => first.Encoding;

        public override void Write(char value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void Write(string? value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void WriteLine(string? value)
        {
            first.WriteLine(value);
            second.WriteLine(value);
        }
    }
}
