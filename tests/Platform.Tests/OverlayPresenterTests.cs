using System.Numerics;
using Engine;
using Platform.Java;

namespace Platform.Tests;

/// <summary>The window's overlays driven headless: the same buttons a player presses, through the pointer.</summary>
public class OverlayPresenterTests : StandInTestBase
{
    readonly PopupReceiver receiver;

    /// <summary>
    /// The receiver's object must carry ProxyObjectName, since the popup's close message is sent to
    /// the object of that name. The presenters are set before anything is shown, so that popups and
    /// ads appear on the overlay stack.
    /// </summary>
    public OverlayPresenterTests()
    {
        receiver = new GameObject(PrivacyPopupStandIn.ProxyObjectName).AddComponent<PopupReceiver>();
        S.PopupPresenter = new OverlayPopupPresenter(World);
        S.AdPresenter = new OverlayAdPresenter(World);
    }

    /// <summary>
    /// Looks the button up at the moment of the press, so it must be among the overlay's current
    /// elements; First throws otherwise. Down and up each get a frame of their own, because a press
    /// and release within one frame would leave the pointer state unchanged when it is read. A
    /// press therefore advances the world by two frames.
    /// </summary>
    void Press(Overlay overlay, int buttonId)
    {
        var rect = overlay.Elements.First(e => e.Kind == OverlayElementKind.Button && e.ButtonId == buttonId).Rect;
        World.Input.SetPointer(InputState.MousePointerId, rect.Center, true);
        Tick();
        World.Input.SetPointer(InputState.MousePointerId, rect.Center, false);
        Tick();
    }

    /// <summary>
    /// Configure comes before Show and passes true, which makes the popup pause the app while it is
    /// open.
    /// </summary>
    void ShowPopup()
    {
        using var c = new JavaClass("com.orvalla.privacy.PrivacyPopup");
        c.CallStatic("ConfigureTosAndPrivacyPolicyPopup", true);
        c.CallStatic("ShowTosAndPrivacyPolicyPopup", "Notice", "Body", "Terms", "Privacy", "Accept",
            "https://example.org/terms", "https://example.org/privacy", "Please accept first.");
    }

    [Fact]
    public void PrivacyPopup_OnTheOverlayStack_ButtonsOpenLinksAndAccept_BackShowsTheCancelMessage()
    {
        ShowPopup();
        var overlay = Assert.IsType<PrivacyPopupOverlay>(World.Ui.Overlays.Top);
        Assert.Equal(("Notice", "Body", "Accept"), (overlay.Title, overlay.Body, overlay.AcceptLabel));
        Tick(5);
        Assert.True(S.PrivacyPopup.IsOpen); // the player decides, nothing accepts by itself
        Assert.True(World.IsPaused);

        Press(overlay, PrivacyPopupOverlay.TermsButton);
        Assert.Equal(["https://example.org/terms"], World.ShellState.Opened);

        // Leaving does not close the popup. It reveals the cancel text given as the last argument
        // of the show call.
        World.RequestBack();
        Tick();
        Assert.True(overlay.IsCancelMessageShown);
        Assert.Contains(overlay.Elements, e => e.Text == "Please accept first.");

        Press(overlay, PrivacyPopupOverlay.AcceptButton);
        Assert.False(S.PrivacyPopup.IsOpen);
        Assert.False(overlay.IsShown);
        // The popup closes during the press, but its message to the receiver may need another
        // frame.
        Tick(2);
        Assert.Single(receiver.Heard);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void PrivacyPopup_NeverCloseMode_StaysOnScreenAfterAccept()
    {
        S.Settings.PopupMode = PopupCloseMode.NeverClose;
        ShowPopup();
        Tick();
        // In this mode accepting neither removes the overlay nor sends the close message, even
        // after further frames.
        Press((Overlay)World.Ui.Overlays.Top!, PrivacyPopupOverlay.AcceptButton);
        Assert.IsType<PrivacyPopupOverlay>(World.Ui.Overlays.Top);
        Tick(3);
        Assert.Empty(receiver.Heard);
    }

    [Fact]
    public void MediationInterstitial_ClosedWithTheOverlaysCloseButton()
    {
        var closed = 0;
        MediationClient.InterstitialClosed += () => closed++;
        MediationClient.Init("key");
        MediationClient.LoadInterstitial();
        RunSeconds(1.2);
        MediationClient.ShowInterstitial("LEVEL_END");
        // The overlay is on the stack as soon as the show call returns, before any frame has run.
        var overlay = Assert.IsType<FullScreenAdOverlay>(World.Ui.Overlays.Top);
        Tick(3);
        Assert.True(World.IsPaused);

        Press(overlay, FullScreenAdOverlay.CloseButton);
        // The two frames inside Press are enough to remove the overlay and lift the pause. The
        // close event is checked after two more, and the counter proves it is raised once.
        Assert.Null(World.Ui.Overlays.Top);
        Assert.False(World.IsPaused);
        Tick(2);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void WebViewBanner_DrawsThePngCreative_ClickReportsClick()
    {
        string dir = Path.Combine(DataDir, "AssetBundles");
        Directory.CreateDirectory(dir);
        string html = Path.Combine(dir, "index.html"), png = Path.Combine(dir, "creative.png");
        File.WriteAllText(html, "<html></html>");
        // The unusual 4 by 2 size lets the test recognise this picture in the overlay, and would
        // expose swapped width and height.
        File.WriteAllBytes(png, Texture.Solid(4, 2, Color.White).EncodeToPng());
        // The creative's path travels inside the JSON argument, apart from the html path passed
        // beside it.
        string json = EngineJson.Write(new Dictionary<string, object?> { [WebViewAdsStandIn.ContentPathKey] = png });

        var listener = new WebViewListener();
        using (var c = new JavaClass(WebViewAdsStandIn.BannerClass))
        {
            c.CallStatic("SetAdEventListener", listener);
            c.CallStatic("ShowBanner", "b-1", html, json);
        }
        var banner = Assert.IsType<BannerOverlay>(World.Ui.Overlays.Top);
        Assert.Equal((4, 2), (banner.Image!.Width, banner.Image.Height));

        Press(banner, BannerOverlay.BannerButton);
        // Waits for both events, shown and click, before comparing. A banner leaves the app
        // running, unlike the full-screen ad.
        listener.WaitFor(2);
        Assert.Equal(["b-1 shown True", "b-1 click"], listener.Events);
        Assert.False(World.IsPaused);
    }
}
