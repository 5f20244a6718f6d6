namespace Lbar.Desktop.Tools;

/// <summary>The models of a venue pack drawn in the scene, taken again when their files change.</summary>
internal interface IModelReload
{
    /// <summary>The uids whose models have been looked for so far.</summary>
    IReadOnlyList<string> Known { get; }

    /// <summary>Takes the model of a uid from its file again; what is wrong with the file (the last good model then stays), or null.</summary>
    string? Reload(string uid);
}
