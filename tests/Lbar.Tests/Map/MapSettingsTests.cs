/*
 * Checks when MapSettings calls a deferred source for its base address: not on registration, again
 * after a failed read, and no more once it has answered. An address set directly replaces a source
 * that is still waiting.
 */
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapSettingsTests
{
    [Fact]
    public void An_address_given_when_wanted_is_asked_for_at_the_first_read_and_again_only_after_it_failed()
    {
        var settings = new MapSettings();
        int asked = 0;
        bool failing = true;
        settings.BaseAddressWhenWanted(() =>
        {
            asked++;
            return failing ? throw new InvalidOperationException("still starting") : "http://127.0.0.1:40001";
        });
        Assert.Equal(0, asked);

        Assert.Throws<InvalidOperationException>(() => settings.MapPageAddress);
        failing = false;
        Assert.Equal("http://127.0.0.1:40001" + MapSettings.PagePath, settings.MapPageAddress);
        Assert.Equal("http://127.0.0.1:40001", settings.BaseAddress);
        // Three reads led to two calls: the one that threw and the one that succeeded. The third
        // read used the kept answer.
        Assert.Equal(2, asked);

        // A value set later wins over a source not yet asked.
        settings.BaseAddressWhenWanted(() => throw new InvalidOperationException("never asked"));
        // The trailing slash is dropped before PagePath is appended.
        settings.BaseAddress = "http://127.0.0.1:40002/";
        Assert.Equal("http://127.0.0.1:40002" + MapSettings.PagePath, settings.MapPageAddress);
    }
}
