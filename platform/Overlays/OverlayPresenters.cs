using Engine;

namespace Platform;

/// <summary>
/// Shows the privacy popup on the engine's overlay stack: its buttons open the links and accept,
/// the back key shows the cancel message. The stand-in keeps the pause (under its own reason), so
/// the overlay itself never pauses. Main thread.
/// </summary>
public sealed class OverlayPopupPresenter(EngineWorld world) : IPrivacyPopupPresenter
{
    PrivacyPopupOverlay? overlay;

    public PrivacyPopupOverlay? Overlay => overlay;

    public void Show(PrivacyPopupStandIn popup)
    {
        // A popup that closed and opens again starts without the cancel message.
        if (overlay is not { IsShown: true })
        {
            overlay = new PrivacyPopupOverlay();
            var shown = overlay;
            shown.TermsPressed += popup.OpenTermsOfService;
            shown.PrivacyPressed += popup.OpenPrivacyPolicy;
            shown.Accepted += () =>
            {
                popup.Accept();
                // A popup that never closes (a test mode) stays on screen.
                if (popup.IsOpen && ReferenceEquals(overlay, shown)) Show(popup);
            };
        }
        var c = popup.Content;
        overlay.Title = c?.Title ?? "";
        overlay.Body = c?.Description ?? "";
        overlay.TermsLabel = c?.TermsOfServiceButtonLabel ?? "";
        overlay.PrivacyLabel = c?.PrivacyPolicyButtonLabel ?? "";
        overlay.AcceptLabel = c?.AcknowledgeButtonLabel ?? "";
        overlay.CancelMessage = c?.CancelMessage ?? "";
        if (popup.CancelMessageVisible) overlay.AttemptLeave();
        if (!overlay.IsShown) world.Ui.Overlays.Show(overlay);
    }

    public void Hide(PrivacyPopupStandIn popup)
    {
        var shown = overlay;
        overlay = null;
        shown?.Close();
    }
}

/// <summary>
/// Shows the stand-ins' ads on the engine's overlay stack: banners as the bottom strip, the others
/// full screen with their countdown and a click area. The creative is drawn when it decodes as PNG
/// or JPEG, else a placeholder. The stand-ins keep the pause, so the overlays never pause. Main thread.
/// </summary>
public sealed class OverlayAdPresenter(EngineWorld world) : IAdOverlayPresenter
{
    const string Caption = "Advertisement";

    readonly Dictionary<OverlayAd, (Overlay overlay, Texture? image, GameObject? video)> shown = new();

    public Overlay? OverlayOf(OverlayAd ad) => shown.TryGetValue(ad, out var s) ? s.overlay : null;

    public void Show(OverlayAd ad)
    {
        if (shown.ContainsKey(ad)) return;
        var image = LoadImage(ad.ContentPath);
        GameObject? video = null;
        if (image is null && !string.IsNullOrEmpty(ad.VideoPath)) image = PlayVideo(ad.VideoPath, out video);
        string caption = string.IsNullOrWhiteSpace(ad.Title) ? Caption : ad.Title;
        Overlay overlay;
        if (ad.Kind == AdOverlayKind.Banner)
        {
            var banner = new BannerOverlay { Image = image, Text = caption };
            // A web-view creative has its own size (320×50, or 728×90 on a tablet); mediation banners span the screen.
            if (ad is WebViewAd && image is not null && video is null)
            {
                banner.Width = image.Width;
                banner.Height = Math.Clamp(image.Height, 50, 120);
            }
            banner.Clicked += ad.Click;
            overlay = banner;
        }
        else
        {
            var full = new FullScreenAdOverlay { Image = image, Caption = caption, Countdown = (float)ad.CountdownRemaining };
            full.Clicked += ad.Click;
            full.Closed += _ => ad.Close();
            overlay = full;
        }
        shown[ad] = (overlay, image, video);
        world.Ui.Overlays.Show(overlay);
    }

    public void Hide(OverlayAd ad)
    {
        if (!shown.Remove(ad, out var s)) return;
        s.overlay.Close();
        if (s.video is not null) Objects.Destroy(s.video);
        s.image?.Release();
    }

    /// <summary>The video plays, looping, into a texture of its own through the engine's video player.</summary>
    static Texture PlayVideo(string path, out GameObject host)
    {
        var texture = new RenderTexture(640, 360) { Name = Path.GetFileName(path) };
        host = new GameObject("Ad video");
        var player = host.AddComponent<VideoPlayer>();
        player.AudioOutput = VideoAudioOutputMode.None;
        player.TargetTexture = texture;
        player.IsLooping = true;
        player.Url = path;
        player.Play();
        return texture;
    }

    static Texture? LoadImage(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var texture = new Texture(1, 1) { Name = Path.GetFileName(path) };
        if (texture.Decode(bytes)) return texture;
        texture.Release();
        return null;
    }
}
