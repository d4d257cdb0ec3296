using Engine;

namespace Tessivar.CrossPromo.Examples;

/// <summary>
/// The sample of how a square is used ("Example Embedded Square"): it waits for an available
/// square, shows it on a raw image and forwards taps. The raw image is visible only while a square
/// shows. Main thread.
/// </summary>
public sealed class EmbeddedSquareAdPlayer : Component, IPointerClickHandler
{
    public int renderTextureResolution = 512;
    /// <summary>The image that shows the video; the one on this object when not set.</summary>
    public RawImage? rawImage;
    RenderTexture? renderTexture;
    bool isShowingAd;
    bool isInOnDestroy;
    EmbeddedSquare? currentAd;

    public EmbeddedSquare? CurrentAd => currentAd;
    public bool IsShowingAd => isShowingAd;

    protected override void OnCreated()
    {
        rawImage ??= GetComponent<RawImage>();
        renderTexture = RenderTexture.GetTemporary(renderTextureResolution, renderTextureResolution, 0, RenderTextureFormat.RGBA32, RenderTextureColorSpace.Linear);
        renderTexture.AntiAliasing = 1;
        if (rawImage is not null)
        {
            rawImage.Texture = renderTexture;
            rawImage.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (isShowingAd) return;
        if (Core.GetService<CrossPromoService>() is { } service && service.IsAdAvailable(AdUnit.EmbeddedSquare)) ShowAd(service);
    }

    void ShowAd(CrossPromoService service)
    {
        Log.Info("Show Ad");
        isShowingAd = true;
        if (service.GetAd(AdUnit.EmbeddedSquare) is not EmbeddedSquare square || renderTexture is null)
        {
            // Nothing after all: ask again next frame instead of waiting for ever.
            isShowingAd = false;
            return;
        }
        currentAd = square;
        square.Shown += OnShown;
        square.Show(renderTexture, GameObject, OnHide);
    }

    void OnShown()
    {
        if (currentAd is not null) currentAd.Shown -= OnShown;
        if (rawImage is not null) rawImage.Enabled = true;
    }

    void OnHide(EmbeddedSquare square)
    {
        if (isInOnDestroy) return;
        currentAd = null;
        isShowingAd = false;
        if (rawImage is not null) rawImage.Enabled = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        Log.Info("[CP] Clicked an ad");
        currentAd?.Click();
    }

    protected override void OnDestroyed()
    {
        isInOnDestroy = true;
        if (currentAd is { } square)
        {
            square.Shown -= OnShown;
            if (!square.IsDestroyed) square.Hide();
            currentAd = null;
        }
        // Dropped even when the image goes with this object: the texture is released next.
        if (rawImage is not null) rawImage.Texture = null;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}
