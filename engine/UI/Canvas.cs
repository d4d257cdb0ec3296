using System.Numerics;

namespace Engine;

/// <summary>
/// A screen-space overlay canvas. A canvas at the root of its UI hierarchy covers the screen: its
/// rectangle is the screen size divided by the scale factor, centred on the screen, so everything
/// below it is laid out in canvas units and lands on screen pixels. Canvases draw in ascending
/// <see cref="SortOrder"/> (then hierarchy order) and are hit-tested the other way round.
/// A canvas below another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; }
    }

    /// <summary>Canvas units to screen pixels (1 without a <see cref="CanvasScaling"/>).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected override void OnEnabled()
    {
        EngineWorld.Current.Ui.RegisterCanvas(this);
        FitToScreen(Screen.Width, Screen.Height);
    }

    protected override void OnDisabled() => EngineWorld.Current.Ui.UnregisterCanvas(this);

    /// <summary>Drives a root canvas's rectangle from the screen size (input and layout phases).</summary>
    internal void FitToScreen(int width, int height)
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        var scaling = GetComponent<CanvasScaling>();
        float s = scaling is { Enabled: true } ? scaling.ComputeScaleFactor(width, height) : 1f;
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        ScaleFactor = s;
        if (rt.LocalScale != new Vector3(s, s, 1f)) rt.LocalScale = new Vector3(s, s, 1f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = new Vector2(width / s, height / s);
        var centre = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (rt.Parent is null) rt.AnchoredPosition = new Vector2(centre.X, centre.Y);
        else rt.Position = centre;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas from a reference resolution: the factor is the width ratio and the height
/// ratio blended in log space by <see cref="Match"/> (0 = follow the width, 1 = follow the height).
/// </summary>
public sealed class CanvasScaling : UiBehaviour
{
    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public float Match { get; set; }
    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Mathf.Clamp01(Match);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>
/// Alpha and interactivity for a subtree. Alphas multiply down nested groups; graphics under a group
/// that does not block raycasts are never hit; controls under a group that is not interactable are
/// hit but ignore clicks. <see cref="IgnoreParentGroups"/> starts a fresh chain.
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the hit-testing of its descendants to its screen rectangle.</summary>
public sealed class RectMask : UiBehaviour
{
}
