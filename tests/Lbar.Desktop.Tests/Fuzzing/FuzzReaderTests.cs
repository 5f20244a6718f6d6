using Lbar.Fuzzing;

namespace Lbar.Desktop.Tests.Fuzzing;

/// <summary>
/// A short round of the fuzzer on every reader of outside data: the seeds (among them every input that
/// once crashed a reader) and a few thousand of their mutations, with the same seed each time. The long
/// round is "dotnet run -c Release --project bench/Lbar.Bench -- fuzz".
/// </summary>
public sealed class FuzzReaderTests
{
    private const int Seed = 7;

    public static TheoryData<string> Readers()
    {
        var names = new TheoryData<string>();
        foreach (var t in FuzzTargets.All) names.Add(t.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_reader_gives_its_fallback_for_every_mutated_input_and_never_throws_or_hangs(string reader)
    {
        var target = FuzzTargets.Get(reader);
        var report = new FuzzRunner { HangLimit = TimeSpan.FromSeconds(5) }.Run(target, target.ShortRunInputs, Seed);
        Assert.Equal(target.ShortRunInputs, report.Inputs);
        Assert.True(report.Clean, report.Describe());
        // The mutations must reach past the first check: some inputs are still read as good ones.
        Assert.True(report.Outcomes.Count >= 2, $"{reader}: every input gave {string.Join(", ", report.Outcomes.Keys)}");
    }
}
