namespace Lbar.Bench;

/// <summary>
/// One named benchmark. <see cref="Run"/> writes markdown (a table header and its rows, notes) to the
/// writer; the dispatcher shows it and keeps it in bench/results/&lt;name&gt;.md.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name on the command line, lower case with dashes ("engine-frame").</summary>
    string Name { get; }

    /// <summary>One or two sentences: what is measured and how.</summary>
    string Description { get; }

    void Run(TextWriter writer);
}
