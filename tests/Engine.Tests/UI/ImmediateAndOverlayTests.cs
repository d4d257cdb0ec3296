/*
 * Checks who gets a pointer when immediate-mode controls or overlays lie over the canvas UI, and
 * what those overlays do with it. A PointerJournal on an image underneath logs the events that get
 * through, while a counter or callback on the control above records what it took. Taps go through
 * Driver in coordinates whose y runs up from the bottom, but immediate rectangles are measured
 * from the top. The journal's log is static, so the constructor empties it before each test.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TesterPanel : Component
{
    /// <summary>
    /// Counts the frames in which Button returned true, so a button that stayed true after a click
    /// would push it past 1.
    /// </summary>
    public int Pressed;
    public Rect ButtonRect = new(0, 0, 256, 72);   // top-left origin

    protected override void OnImmediateGui()
    {
        if (Immediate.Button(ButtonRect, "Show Video")) Pressed++;
        Immediate.Label(new Rect(0, 80, 200, 30), "log");
    }
}

public sealed class ImmediateAndOverlayTests : EngineTestBase
{
    public ImmediateAndOverlayTests()
    {
        PointerJournal.Log.Clear();
        // Taps reach canvas components such as PointerJournal through the event system, so it has
        // to exist before a test taps.
        World.EnsureEventSystem();
    }

    [Fact]
    public void ImmediateButton_IsTrueOnReleaseInside_AndTakesThePointerFromTheUiBelow()
    {
        var canvas = UiFixture.Canvas();
        // The UI's y is up: the button's top-left rectangle (0..256, 0..72) is the strip y 648..720.
        UiFixture.Image("Under", canvas, 0, 600, 400, 120).GameObject.AddComponent<PointerJournal>();
        var panel = new GameObject("TesterGUI").AddComponent<TesterPanel>();
        Tick();

        Driver.ClickImmediate("Show Video");
        Assert.Equal(1, panel.Pressed);
        // Hovering may still be reported to the covered image, but a Down, Up or Click there means
        // the button did not take the pointer.
        Assert.DoesNotContain(PointerJournal.Log, e => e != "Under:Enter" && e != "Under:Exit");

        // At y 700 the tap is 20 below the top, level with the button, but x 300 is past its right
        // edge at 256 and still within the image's 400.
        Driver.TapAt(new Vector2(300, 700));        // outside the button, inside the image
        Assert.Equal(1, panel.Pressed);
        Assert.Contains("Under:Click", PointerJournal.Log);
    }

    [Fact]
    public void ImmediateGui_Off_DrawsNothingAndPressesNothing()
    {
        var panel = new GameObject("TesterGUI").AddComponent<TesterPanel>();
        Immediate.Enabled = false;
        Tick();
        Assert.Empty(World.Ui.Immediate.Commands);
        // This point would fall inside ButtonRect (x 100, 20 below the top), so only the disabled
        // switch keeps Pressed at 0.
        Driver.TapAt(new Vector2(100, 700));
        Assert.Equal(0, panel.Pressed);
    }

    [Fact]
    public void ModalOverlay_TakesEveryPointer_PausesTheEngine_AndItsButtonsWork()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Game", canvas, 0, 0, 1280, 720).GameObject.AddComponent<PointerJournal>();
        var ad = new FullScreenAdOverlay { Countdown = 2f, PausesEngine = true };
        // Starting from null keeps "Closed was not raised" apart from "closed with false"; the
        // final Assert.True fails on both.
        bool? closedAfterCountdown = null;
        ad.Closed += done => closedAfterCountdown = done;
        World.Ui.Overlays.Show(ad);
        // The pause takes effect in Show itself, as no frame has run yet.
        Assert.True(World.IsPaused);

        Driver.TapAt(new Vector2(640, 360));         // the ad's click area, not the game
        Assert.DoesNotContain(PointerJournal.Log, e => e.EndsWith("Click") || e.EndsWith("Down"));
        var close = ad.Elements.Single(e => e.Kind == OverlayElementKind.Button && e.ButtonId == FullScreenAdOverlay.CloseButton);
        Assert.False(close.Enabled);                  // counting down (in real time, while paused)
        Driver.TapAt(close.Rect.Center);
        Assert.True(ad.IsShown);

        // Just over the 2 second countdown. The world is paused throughout, so a countdown driven
        // by paused game time would leave the button disabled and the next tap without effect.
        RunSeconds(2.1);
        Driver.TapAt(close.Rect.Center);
        Assert.False(ad.IsShown);
        Assert.True(closedAfterCountdown);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Banner_TakesOnlyPointersOnItsStrip()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Game", canvas, 0, 0, 1280, 720).GameObject.AddComponent<PointerJournal>();
        var banner = new BannerOverlay { Width = 320 };
        int clicks = 0;
        banner.Clicked += () => clicks++;
        World.Ui.Overlays.Show(banner);
        Tick();
        // The strip is centred on the bottom edge: (1280 − 320) / 2 = 480, from y 0 to 50.
        Assert.Equal(new Rect(480, 0, 320, 50), banner.Bounds);

        // The first tap is inside the strip and the second far above it. One banner click and one
        // game click together show that neither tap reached both targets.
        Driver.TapAt(new Vector2(640, 25));
        Driver.TapAt(new Vector2(640, 400));
        Assert.Equal(1, clicks);
        Assert.Equal(1, PointerJournal.Log.Count(e => e == "Game:Click"));
    }

    [Fact]
    public void PrivacyPopup_AcceptClosesIt_AndAnAttemptToLeaveShowsTheCancelMessage()
    {
        var popup = new PrivacyPopupOverlay { Title = "Privacy", Body = "We care.", CancelMessage = "Please answer first", PausesEngine = true };
        int accepted = 0;
        popup.Accepted += () => accepted++;
        World.Ui.Overlays.Show(popup);
        // The attempt leaves the popup open; the message appears among its elements and the accept
        // button still works afterwards.
        popup.AttemptLeave();
        Tick();
        Assert.Contains(popup.Elements, e => e.Text == "Please answer first");

        var accept = popup.Elements.Single(e => e.ButtonId == PrivacyPopupOverlay.AcceptButton);
        Driver.TapAt(accept.Rect.Center);
        Assert.Equal(1, accepted);
        Assert.Empty(World.Ui.Overlays.Shown);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void OverlayTexts_GoThroughTheStacksTransform_WithTheirSizeAndWrapWidth()
    {
        var popup = new PrivacyPopupOverlay { Title = "Privacy", AcceptLabel = "OK" };
        World.Ui.Overlays.Show(popup);
        Assert.Contains(popup.Elements, e => e.Text == "Privacy");

        var seen = new List<(string text, float size, float width)>();
        // Set while the popup is already showing, so its texts have to be transformed again on the
        // next frame. The brackets make a transformed text easy to recognise.
        World.Ui.Overlays.TextTransform = (text, font, size, width) =>
        {
            seen.Add((text, size, width));
            return "[" + text + "]";
        };
        Tick();
        var title = popup.Elements.Single(e => e.Text == "[Privacy]");
        var accept = popup.Elements.Single(e => e.ButtonId == PrivacyPopupOverlay.AcceptButton);
        Assert.Equal("[OK]", accept.Text);
        // The transform gets the untransformed text, and a wrap width that is the title's
        // rectangle less the inset on both sides.
        Assert.Contains(("Privacy", 28f, title.Rect.Width - 2 * OverlayElement.TextInset), seen);
        Assert.DoesNotContain(seen, s => s.text.Length == 0);   // empty texts are not handed over
    }
}
