using System.Text;

namespace Lbar.Desktop.WebView;

/// <summary>The page's only way to the app: <c>World.call(text)</c>, set up before any page script runs.</summary>
internal static class PageBridge
{
    /// <summary>Name of the function the browser driver exposes to pages.</summary>
    public const string BindingName = "__lbarWorldCall";

    /// <summary>Messages above this many bytes of UTF-8 are dropped: no map message comes near it.</summary>
    public const int MessageLimitBytes = 1024 * 1024;

    /// <summary>
    /// Defines a fixed <c>World</c> with <c>call</c>, which passes its argument on as text. The binding is looked
    /// up at call time, so it does not matter which of the two start-up scripts the browser runs first.
    /// </summary>
    public const string Script =
        "(() => {\n" +
        "  if (Object.prototype.hasOwnProperty.call(globalThis, 'World')) return;\n" +
        "  const call = (text) => { globalThis." + BindingName + "(String(text)); };\n" +
        "  Object.defineProperty(globalThis, 'World', {\n" +
        "    value: Object.freeze({ call }), writable: false, configurable: false, enumerable: false });\n" +
        "})();";

    public static bool WithinLimit(string text) =>
        text.Length <= MessageLimitBytes && Encoding.UTF8.GetByteCount(text) <= MessageLimitBytes;
}
