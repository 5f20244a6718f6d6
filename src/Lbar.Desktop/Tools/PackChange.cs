namespace Lbar.Desktop.Tools;

/// <summary>What an import does to one entry of a pack's marker list: the changed fields as "name: old → new".</summary>
public sealed record PackChange(string Uid, bool IsNew, IReadOnlyList<string> Fields)
{
    public bool IsUnchanged => !IsNew && Fields.Count == 0;
}
