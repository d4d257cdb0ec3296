namespace Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform (window only; headless keeps the values).
/// Lives in the world's render lists while enabled and active.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material? sharedMaterial;
    Material? ownMaterial;
    MaterialPropertyBlock? block;
    internal int renderIndex = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => ownMaterial ?? sharedMaterial;
        set { sharedMaterial = value; ownMaterial = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one at the first access.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null)
            {
                ownMaterial = sharedMaterial?.Clone() ?? new Material("Default-Material");
            }
            return ownMaterial;
        }
        set { ownMaterial = value; }
    }

    public bool CastShadows { get; set; } = true;

    public void SetPropertyBlock(MaterialPropertyBlock? properties) => block = properties;
    public MaterialPropertyBlock? GetPropertyBlock() => block;

    /// <summary>The colour that is drawn: the material's, overridden by the block, times "_Alpha" when set.</summary>
    public Color EffectiveColor
    {
        get
        {
            var m = SharedMaterial;
            var c = m?.Color ?? Color.White;
            if (block is not null && block.TryGetColor(Material.ColorId, out var bc)) c = bc;
            if (block is not null && block.TryGetFloat(Material.AlphaId, out var ba)) c = c with { A = c.A * ba };
            else if (m is not null && m.TryGetFloat(Material.AlphaId, out var a)) c = c with { A = c.A * a };
            return c;
        }
    }

    /// <summary>Extra unlit brightness from "_Intensity" (brake lights), 0 when unset.</summary>
    public float EffectiveEmission
    {
        get
        {
            if (block is not null && block.TryGetFloat(Material.IntensityId, out var b)) return b;
            return SharedMaterial is { } m && m.TryGetFloat(Material.IntensityId, out var v) ? v : 0f;
        }
    }

    protected override void OnEnabled() => GameObject.World.Rendering.Add(this);
    protected override void OnDisabled() => GameObject.World.Rendering.Remove(this);
}
