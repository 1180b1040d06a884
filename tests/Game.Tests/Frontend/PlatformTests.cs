/*
 * Checks the platform services the menus call: opening links, copying the store link to the
 * clipboard, and naming analytics events. Recorded links, clipboard text and event names stand as
 * the evidence, so no browser is needed.
 */
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>Links, share and the version suffix as the menus use them.</summary>
public class PlatformTests
{
    /// <summary>
    /// Only http and https addresses reach the opener. For other schemes, a bare argument or an
    /// empty string OpenURL returns false and the opener is not called.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-c rm", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var w = new FrontEndWorld();
        var rec = new RecordingLinkOpener();
        // Replaced once the world exists, so that accepted addresses are recorded here.
        Application.linkOpener = rec;
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, rec.opened.Count);
    }

    [Fact]
    public void Sharing_twice_copies_the_same_store_link_and_shows_the_note()
    {
        using var w = new FrontEndWorld();
        w.Script("click shareBtnClicked_mainMenu");
        string first = Clipboard.GetText();
        Assert.True(w.Ui.shareToast!.activeSelf);
        // Emptied so that the second comparison proves a new copy and does not find the first one
        // still there.
        Clipboard.SetText("");
        w.Script("click shareBtnClicked_mainMenu");
        Assert.Equal(first, Clipboard.GetText());
        Assert.Equal(FrontEndSettings.DefaultStorePageBase + FrontEndSettings.DefaultPackageId, first);
        // Long enough for the note to have hidden itself again.
        w.Seconds(2.1f);
        Assert.False(w.Ui.shareToast.activeSelf);
    }

    [Fact]
    public void Analytics_names_carry_the_build_version_code()
    {
        using var w = new FrontEndWorld();
        Assert.Equal("_VC_13", w.Ui.analyticsAddVersionCode);
        Assert.Equal("game_start", w.EventNames()[0]);
    }
}
