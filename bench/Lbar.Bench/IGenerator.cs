namespace Lbar.Bench;

/// <summary>
/// One named generator of packaged assets: it writes its files into a resources folder (the checkout's
/// src/Lbar/Resources unless another is named), where tests then check them against what it draws.
/// </summary>
public interface IGenerator
{
    /// <summary>The name on the command line, lower case with dashes ("map-icons").</summary>
    string Name { get; }

    /// <summary>One sentence: what it writes.</summary>
    string Description { get; }

    /// <summary>Writes the files; returns the process exit code (0 when all were written).</summary>
    int Run(string resourcesFolder);
}
