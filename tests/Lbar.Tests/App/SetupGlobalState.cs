using System.Globalization;

namespace Lbar.Tests.App;

/// <summary>
/// Gives the culture a test found back when it ends; each test world has run settings of its own.
/// </summary>
internal sealed class SetupGlobalState : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
    }
}
