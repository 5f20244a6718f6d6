using Lbar.Core;

namespace Lbar.Desktop.Tools;

/// <summary>One placement record saved on site, under the uid it was saved for.</summary>
public sealed record PlacementEdit(string Uid, LBARObjectParameters Record);
