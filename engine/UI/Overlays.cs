using System.Globalization;
using System.Numerics;

namespace Engine;

public enum OverlayElementKind { Panel, Text, Image, Button }

/// <summary>
/// One thing an overlay shows, in screen pixels (origin bottom-left, y up). Buttons carry an id
/// that the overlay hears when a press on it is released on it.
/// </summary>
public struct OverlayElement
{
    public OverlayElementKind Kind;
    public Rect Rect;
    public Color Color;
    public string? Text;
    public Color TextColor;
    public float FontSize;
    public Texture? Image;
    public int ButtonId;
    public bool Enabled;

    /// <summary>The room kept free on each side of a text or button label.</summary>
    public const float TextInset = 4f;
}

/// <summary>
/// Turns an overlay text into the text drawn: it is drawn with <paramref name="font"/> at
/// <paramref name="fontSize"/>, wrapped at <paramref name="wrapWidth"/>. Called every frame while an
/// overlay shows, so an answer for the same text must be cheap and allocation-free.
/// </summary>
public delegate string OverlayTextTransform(string text, Font font, float fontSize, float wrapWidth);

/// <summary>
/// A platform overlay (the privacy popup, a full-screen ad, a banner) that the platform stand-ins
/// show above everything. It lays out its elements for the screen every frame, takes the pointer
/// before the UI, and may pause the engine while it is shown. Headless nothing is drawn; the
/// stand-ins' scripting calls the same actions the buttons call. Main thread only.
/// </summary>
public abstract class Overlay
{
    internal readonly List<OverlayElement> elements = new(16);
    internal OverlayStack? stack;

    /// <summary>Shown overlays that pause hold the engine paused (application pause) until closed.</summary>
    public bool PausesEngine { get; init; }

    /// <summary>Full-screen overlays take every pointer; others only those on <see cref="Bounds"/>.</summary>
    public virtual bool IsModal => true;

    public bool IsShown => stack is not null;

    /// <summary>The screen area the overlay covers (y up); the whole screen for modal ones.</summary>
    public Rect Bounds { get; protected set; }

    public IReadOnlyList<OverlayElement> Elements => elements;

    /// <summary>Rebuilds <see cref="Elements"/> and <see cref="Bounds"/> for the screen size.</summary>
    protected internal abstract void Layout(int screenWidth, int screenHeight);

    /// <summary>Real time passes (the engine may be paused).</summary>
    protected internal virtual void Tick(float realDelta) { }

    /// <summary>A press on a button was released on it.</summary>
    protected internal virtual void OnButton(int buttonId) { }

    /// <summary>Removes the overlay; a no-op when it is not shown.</summary>
    public void Close() => stack?.Close(this);

    protected void AddPanel(Rect r, Color c) =>
        elements.Add(new OverlayElement { Kind = OverlayElementKind.Panel, Rect = r, Color = c, Enabled = true });

    protected void AddText(Rect r, string text, float fontSize, Color color) =>
        elements.Add(new OverlayElement
        {
            Kind = OverlayElementKind.Text,
            Rect = r,
            Text = Displayed(text, r, fontSize),
            FontSize = fontSize,
            TextColor = color,
            Enabled = true,
        });

    protected void AddImage(Rect r, Texture? image, Color tint) =>
        elements.Add(new OverlayElement { Kind = OverlayElementKind.Image, Rect = r, Image = image, Color = tint, Enabled = true });

    protected void AddButton(Rect r, int id, string label, float fontSize, Color face, Color text, bool enabled = true) =>
        elements.Add(new OverlayElement
        {
            Kind = OverlayElementKind.Button,
            Rect = r,
            ButtonId = id,
            Text = Displayed(label, r, fontSize),
            FontSize = fontSize,
            Color = face,
            TextColor = text,
            Enabled = enabled,
        });

    string Displayed(string text, Rect r, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || stack?.TextTransform is not { } transform) return text;
        return transform(text, Fonts.Default, fontSize, MathF.Max(0f, r.Width - 2 * OverlayElement.TextInset));
    }

    /// <summary>The enabled button under the point, top-most first, or −1.</summary>
    internal int ButtonAt(Vector2 p)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Kind == OverlayElementKind.Button && e.Enabled && e.Rect.Contains(p)) return e.ButtonId;
        }
        return -1;
    }

    internal bool Covers(Vector2 p) => IsModal || Bounds.Contains(p);
}

/// <summary>The shown overlays of one world, bottom first. Owned by the world's UI.</summary>
public sealed class OverlayStack
{
    readonly EngineWorld world;
    readonly List<Overlay> shown = new();
    readonly List<(int pointer, Overlay overlay, int button)> presses = new();
    int pausing;
    // Its own reason, so closing an overlay never lifts a pause the window or another source holds.
    const string PauseReason = "platform overlay";

    internal OverlayStack(EngineWorld world) => this.world = world;

    public IReadOnlyList<Overlay> Shown => shown;

    public Overlay? Top => shown.Count > 0 ? shown[^1] : null;

    /// <summary>
    /// Applied to every text the overlays show (right-to-left text is drawn in visual order); none
    /// shows texts as they are. The localization service sets it while it runs.
    /// </summary>
    public OverlayTextTransform? TextTransform { get; set; }

    /// <summary>Raised after an overlay is shown or closed (the stand-ins watch it).</summary>
    public event Action<Overlay, bool>? Changed;

    public void Show(Overlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (overlay.stack is not null) return;
        overlay.stack = this;
        shown.Add(overlay);
        overlay.Layout(world.Input.ScreenWidth, world.Input.ScreenHeight);
        if (overlay.PausesEngine && pausing++ == 0) world.SetPaused(true, PauseReason);
        Changed?.Invoke(overlay, true);
    }

    internal void Close(Overlay overlay)
    {
        if (overlay.stack != this) return;
        overlay.stack = null;
        shown.Remove(overlay);
        presses.RemoveAll(p => p.overlay == overlay);
        if (overlay.PausesEngine && --pausing == 0) world.SetPaused(false, PauseReason);
        Changed?.Invoke(overlay, false);
    }

    /// <summary>True when an overlay would take a pointer at that point.</summary>
    public bool BlocksPoint(Vector2 p)
    {
        foreach (var o in shown)
            if (o.Covers(p)) return true;
        return false;
    }

    internal void Update(float realDelta)
    {
        int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (i >= shown.Count) continue;
            var o = shown[i];
            o.Tick(realDelta);
            if (o.IsShown) o.Layout(w, h);
        }
    }

    /// <summary>Gives the pointer to the top-most overlay that covers it; true when one took it.</summary>
    internal bool HandlePointer(in PointerState p)
    {
        int pressIndex = -1;
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].pointer == p.Id) { pressIndex = i; break; }

        if (pressIndex >= 0)
        {
            var (_, overlay, button) = presses[pressIndex];
            if (!p.ReleasedThisFrame && p.Down) return true;
            presses.RemoveAt(pressIndex);
            if (button >= 0 && overlay.IsShown && overlay.ButtonAt(p.Position) == button) Press(overlay, button);
            return true;
        }

        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var o = shown[i];
            if (!o.Covers(p.Position)) continue;
            if (p.PressedThisFrame) presses.Add((p.Id, o, o.ButtonAt(p.Position)));
            return true;
        }
        return false;
    }

    void Press(Overlay overlay, int button)
    {
        try { overlay.OnButton(button); }
        catch (Exception ex) { world.ReportException($"Overlay {overlay.GetType().Name}", ex); }
    }
}

/// <summary>
/// The privacy popup: a title, a body, links to the terms and the privacy policy, and an accept
/// button; an attempt to leave shows the cancel message instead of closing it.
/// </summary>
public sealed class PrivacyPopupOverlay : Overlay
{
    public const int TermsButton = 1, PrivacyButton = 2, AcceptButton = 3;

    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string TermsLabel { get; set; } = "Terms of Service";
    public string PrivacyLabel { get; set; } = "Privacy Policy";
    public string AcceptLabel { get; set; } = "Accept";
    public string CancelMessage { get; set; } = "";
    public bool IsCancelMessageShown { get; private set; }

    public event Action? TermsPressed;
    public event Action? PrivacyPressed;
    /// <summary>Raised after the popup has closed itself.</summary>
    public event Action? Accepted;

    public void PressTerms() => TermsPressed?.Invoke();
    public void PressPrivacy() => PrivacyPressed?.Invoke();

    public void Accept()
    {
        Close();
        Accepted?.Invoke();
    }

    /// <summary>The player tried to leave (back): show the cancel message and stay.</summary>
    public void AttemptLeave() => IsCancelMessageShown = true;

    protected internal override void OnButton(int buttonId)
    {
        switch (buttonId)
        {
            case TermsButton: PressTerms(); break;
            case PrivacyButton: PressPrivacy(); break;
            case AcceptButton: Accept(); break;
        }
    }

    protected internal override void Layout(int w, int h)
    {
        elements.Clear();
        Bounds = new Rect(0, 0, w, h);
        AddPanel(Bounds, new Color(0, 0, 0, 0.6f));
        float pw = MathF.Min(w * 0.8f, 640f), ph = MathF.Min(h * 0.8f, 420f);
        var panel = new Rect((w - pw) / 2, (h - ph) / 2, pw, ph);
        AddPanel(panel, new Color(0.97f, 0.97f, 0.97f));
        float pad = 20f;
        AddText(new Rect(panel.X + pad, panel.YMax - pad - 36, pw - 2 * pad, 36), Title, 28, new Color(0.1f, 0.1f, 0.1f));
        AddText(new Rect(panel.X + pad, panel.Y + 130, pw - 2 * pad, ph - 200), Body, 18, new Color(0.2f, 0.2f, 0.2f));
        float bw = (pw - 4 * pad) / 3f;
        AddButton(new Rect(panel.X + pad, panel.Y + 70, bw, 40), TermsButton, TermsLabel, 16, new Color(0.88f, 0.88f, 0.9f), new Color(0.1f, 0.2f, 0.6f));
        AddButton(new Rect(panel.X + 2 * pad + bw, panel.Y + 70, bw, 40), PrivacyButton, PrivacyLabel, 16, new Color(0.88f, 0.88f, 0.9f), new Color(0.1f, 0.2f, 0.6f));
        AddButton(new Rect(panel.X + 3 * pad + 2 * bw, panel.Y + 70, bw, 40), AcceptButton, AcceptLabel, 18, new Color(0.15f, 0.55f, 0.25f), Color.White);
        if (IsCancelMessageShown && CancelMessage.Length > 0)
            AddText(new Rect(panel.X + pad, panel.Y + 20, pw - 2 * pad, 36), CancelMessage, 16, new Color(0.7f, 0.1f, 0.1f));
    }
}

/// <summary>
/// A full-screen ad: a picture (or a placeholder), a countdown, a close button that works once the
/// countdown has run out, and a click area over the picture. The countdown runs in real time.
/// </summary>
public sealed class FullScreenAdOverlay : Overlay
{
    public const int CloseButton = 1, ClickArea = 2;

    readonly string[] countdownTexts = new string[100];

    public Texture? Image { get; set; }
    public string Caption { get; set; } = "Advertisement";
    /// <summary>Seconds before the close button works.</summary>
    public float Countdown { get; set; } = 5f;
    public float Remaining { get; private set; } = -1f;
    public bool CanClose => Remaining <= 0f;

    public event Action? Clicked;
    /// <summary>Raised after the overlay has closed; the argument tells whether the countdown had run out.</summary>
    public event Action<bool>? Closed;

    public void Click() => Clicked?.Invoke();

    /// <summary>Closes at once, countdown or not (the stand-ins' "close before the countdown").</summary>
    public void CloseNow()
    {
        bool completed = CanClose;
        Close();
        Closed?.Invoke(completed);
    }

    protected internal override void Tick(float realDelta)
    {
        if (Remaining < 0f) Remaining = MathF.Max(0f, Countdown);
        if (Remaining > 0f) Remaining = MathF.Max(0f, Remaining - realDelta);
    }

    protected internal override void OnButton(int buttonId)
    {
        if (buttonId == ClickArea) Click();
        else if (buttonId == CloseButton && CanClose) CloseNow();
    }

    protected internal override void Layout(int w, int h)
    {
        if (Remaining < 0f) Remaining = MathF.Max(0f, Countdown);
        elements.Clear();
        Bounds = new Rect(0, 0, w, h);
        AddPanel(Bounds, new Color(0.05f, 0.05f, 0.08f));
        var picture = new Rect(w * 0.1f, h * 0.12f, w * 0.8f, h * 0.72f);
        if (Image is not null) AddImage(picture, Image, Color.White);
        else
        {
            AddPanel(picture, new Color(0.2f, 0.3f, 0.55f));
            AddText(picture, Caption, 40, Color.White);
        }
        AddButton(picture, ClickArea, "", 1, new Color(0, 0, 0, 0), Color.White);
        AddText(new Rect(w * 0.1f, h * 0.86f, w * 0.5f, 40), Caption, 20, new Color(0.85f, 0.85f, 0.85f));
        var close = new Rect(w - 170, h - 70, 150, 50);
        string label = CanClose ? "Close" : CountdownText((int)MathF.Ceiling(Remaining));
        AddButton(close, CloseButton, label, 20, CanClose ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.4f, 0.4f, 0.4f),
            CanClose ? Color.Black : new Color(0.8f, 0.8f, 0.8f), enabled: CanClose);
    }

    string CountdownText(int seconds)
    {
        if (seconds < 0 || seconds >= countdownTexts.Length) return seconds.ToString(CultureInfo.InvariantCulture);
        return countdownTexts[seconds] ??= seconds.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A banner strip at the bottom of the screen: full width (0) or a fixed width, 50 px high.</summary>
public sealed class BannerOverlay : Overlay
{
    public const int BannerButton = 1;

    public override bool IsModal => false;
    public Texture? Image { get; set; }
    public string Text { get; set; } = "";
    /// <summary>0 spans the screen ("smart" size); 320 gives the classic 320×50 banner.</summary>
    public float Width { get; set; }
    public float Height { get; set; } = 50f;

    public event Action? Clicked;

    public void Click() => Clicked?.Invoke();

    protected internal override void OnButton(int buttonId)
    {
        if (buttonId == BannerButton) Click();
    }

    protected internal override void Layout(int w, int h)
    {
        elements.Clear();
        float bw = Width > 0 ? MathF.Min(Width, w) : w;
        Bounds = new Rect((w - bw) / 2f, 0, bw, Height);
        AddPanel(Bounds, new Color(0.12f, 0.12f, 0.14f));
        if (Image is not null) AddImage(Bounds, Image, Color.White);
        else AddText(Bounds, Text, 18, Color.White);
        AddButton(Bounds, BannerButton, "", 1, new Color(0, 0, 0, 0), Color.White);
    }
}
