/*
 * Lets effectors set alpha or colour without knowing whether the object is drawn by a canvas
 * group, a UI graphic or a mesh renderer. RendererEffector picks the adapter from the components
 * it finds and then keeps it; AlphaEffector writes only Alpha. Each adapter wraps one component
 * and passes calls straight on to it. What a component has no means for is logged rather than
 * thrown, and getters then return a harmless non-null value.
 */
using Engine;

namespace Tessivar.Effects.Internal;

/// <summary>One way of reaching what an object draws: its colour, alpha, materials and visibility. Main thread.</summary>
public abstract class RenderInfo
{
    public abstract Color Color { get; set; }
    public abstract float Alpha { get; set; }
    /// <summary>
    /// False means that the block setter only logs and the block getter returns a new block
    /// unconnected to the object, so check this before using either.
    /// </summary>
    public abstract bool SupportsPropertyBlock { get; }
    public abstract void SetMaterialPropertyBlock(MaterialPropertyBlock block);
    public abstract MaterialPropertyBlock GetMaterialPropertyBlock();
    public abstract Material? GetRenderingMaterial();
    public abstract void Disable();
    public abstract void Enable();
}

/// <summary>A UI canvas group: alpha only.</summary>
public sealed class CanvasGroupRenderInfo : RenderInfo
{
    public readonly CanvasGroup renderer;

    public CanvasGroupRenderInfo(CanvasGroup renderer) =>
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    public override Color Color
    {
        // A group has no colour of its own to read, so this is white whatever its children show;
        // the setter only logs and changes nothing.
        get => Color.White;
        set => Log.ErrorFormat("Can't set color {0} for Canvas Group", value);
    }

    public override float Alpha
    {
        get => renderer.Alpha;
        set => renderer.Alpha = value;
    }

    public override bool SupportsPropertyBlock => false;

    public override void SetMaterialPropertyBlock(MaterialPropertyBlock block) =>
        Log.Error("CanvasGroup does not support batched rendering with property blocks");

    public override MaterialPropertyBlock GetMaterialPropertyBlock()
    {
        Log.Error("CanvasGroup does not support batched rendering with property blocks");
        return new MaterialPropertyBlock();
    }

    /// <summary>
    /// After the error the caller gets a new material, not null; changing it has no effect on the
    /// group.
    /// </summary>
    public override Material GetRenderingMaterial()
    {
        Log.Error("Canvas Group does not support material sharing!");
        return new Material("");
    }

    /// <summary>
    /// Neither call changes the group; to hide it through this adapter, set Alpha to 0.
    /// </summary>
    public override void Disable() => Log.Warning("Could not disable renderer of CanvasGroup");
    public override void Enable() => Log.Warning("Could not enable renderer of CanvasGroup");
}

/// <summary>A UI graphic (image, text): its colour, alpha as the colour's alpha.</summary>
public sealed class GraphicRenderInfo : RenderInfo
{
    const string NoPropertyBlocks = "Ui renderers does not support batched rendering with property blocks";

    public readonly Graphic renderer;

    public GraphicRenderInfo(Graphic renderer) =>
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    public override Color Color
    {
        get => renderer.Color;
        set => renderer.Color = value;
    }

    public override float Alpha
    {
        get => renderer.Color.A;
        // Builds a whole new colour with only A replaced and assigns it back: (1, 0.5, 0, 1) with
        // Alpha set to 0.25 becomes (1, 0.5, 0, 0.25).
        set => renderer.Color = renderer.Color with { A = value };
    }

    public override bool SupportsPropertyBlock => false;

    public override void SetMaterialPropertyBlock(MaterialPropertyBlock block) => EngineConsole.Error(NoPropertyBlocks);

    public override MaterialPropertyBlock GetMaterialPropertyBlock()
    {
        EngineConsole.Error(NoPropertyBlocks);
        return new MaterialPropertyBlock();
    }

    public override Material? GetRenderingMaterial() => renderer.Material;
    public override void Disable() => renderer.Enabled = false;
    public override void Enable() => renderer.Enabled = true;
}

/// <summary>A 3D renderer: colour and alpha go through its property block, so its material stays shared.</summary>
public sealed class RendererRenderInfo : RenderInfo
{
    /// <summary>
    /// Both ids are looked up once per adapter, so the setters, which may run at each animation
    /// step, need no lookup by name.
    /// </summary>
    public readonly int AlphaPropertyId = Material.PropertyId("_Alpha");
    public readonly int ColorPropertyId = Material.PropertyId("_Color");
    public readonly MeshRenderer renderer;
    public readonly MaterialPropertyBlock PropertyBlock;

    public RendererRenderInfo(MeshRenderer renderer)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        // Starts from the block the renderer already carries, if it has one, so values in it are
        // kept when alpha or colour is written.
        PropertyBlock = renderer.GetPropertyBlock() ?? new MaterialPropertyBlock();
    }

    public override Color Color
    {
        get => renderer.Material.GetColor(ColorPropertyId);
        set
        {
            // Colour and alpha are written into the same block, so setting one keeps the other.
            // The block is then handed to the renderer after each write.
            PropertyBlock.SetColor(ColorPropertyId, value);
            renderer.SetPropertyBlock(PropertyBlock);
        }
    }

    public override float Alpha
    {
        // Reads back from PropertyBlock, where the setter stores the value, and not from the
        // material.
        get => PropertyBlock.GetFloat("_Alpha");
        set
        {
            PropertyBlock.SetFloat(AlphaPropertyId, value);
            renderer.SetPropertyBlock(PropertyBlock);
        }
    }

    public override bool SupportsPropertyBlock => true;

    /// <summary>
    /// Leaves PropertyBlock itself untouched; the next write to Alpha or Color hands PropertyBlock
    /// to the renderer again.
    /// </summary>
    public override void SetMaterialPropertyBlock(MaterialPropertyBlock block) => renderer.SetPropertyBlock(block);
    /// <summary>
    /// Falls back to the adapter's own block when the renderer has none, so the result is not null.
    /// </summary>
    public override MaterialPropertyBlock GetMaterialPropertyBlock() => renderer.GetPropertyBlock() ?? PropertyBlock;
    public override Material GetRenderingMaterial() => renderer.Material;
    public override void Disable() => renderer.Enabled = false;
    public override void Enable() => renderer.Enabled = true;
}
