namespace Engine;

/// <summary>
/// Base of UI components: they live on objects made with <see cref="GameObject.CreateUi"/> and hear
/// about their rectangle. Size changes and layout passes arrive in the layout phase of the frame
/// (after late update), each callback guarded so a throw is one console line.
/// Overrides of the lifecycle callbacks must call the base.
/// </summary>
public abstract class UiBehaviour : Component
{
    /// <summary>The object's rectangle; throws for an object that is not a UI object.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is not a UI object; create it with GameObject.CreateUi");

    /// <summary>The rectangle's size changed (layout phase).</summary>
    protected virtual void OnRectSizeChanged() { }

    /// <summary>First layout pass over a dirty rectangle: work out horizontal sizes.</summary>
    protected virtual void OnLayoutHorizontal() { }

    /// <summary>Second layout pass over a dirty rectangle: work out vertical sizes.</summary>
    protected virtual void OnLayoutVertical() { }

    /// <summary>Asks for layout passes over this rectangle and its layout group in the next layout phase.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) EngineWorld.Current.Ui.MarkLayoutDirty(rt);
    }

    internal void InvokeRectSizeChanged() => Guarded(nameof(OnRectSizeChanged), 0);
    internal void InvokeLayoutHorizontal() => Guarded(nameof(OnLayoutHorizontal), 1);
    internal void InvokeLayoutVertical() => Guarded(nameof(OnLayoutVertical), 2);

    void Guarded(string what, int which)
    {
        try
        {
            switch (which)
            {
                case 0: OnRectSizeChanged(); break;
                case 1: OnLayoutHorizontal(); break;
                default: OnLayoutVertical(); break;
            }
        }
        catch (Exception ex)
        {
            EngineWorld.Current.ReportException(this, what, ex);
        }
    }
}
