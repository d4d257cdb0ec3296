using System.Numerics;
using Engine;
using Tessivar.UI;

namespace GameContent.Ui;

/// <summary>
/// What the game's panels are built from: rectangles, images, labels and buttons in the bundled font,
/// and a few flat pictures drawn once per build (a disc, a play mark, a coin, a padlock and the three
/// stat glyphs). Positions are in canvas units from the parent's centre unless an anchor is given.
/// Main thread, during a scene or template build.
/// </summary>
public sealed class UiKit
{
    const int PictureSize = 64;

    readonly Dictionary<string, Sprite> pictures = new(StringComparer.Ordinal);

    public Font Font { get; } = Fonts.Default;

    /// <summary>A UI object under the parent, centred on its anchor, at a position and with a size.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 position, Vector2 size, Vector2? anchor = null, bool active = true)
    {
        var rt = (RectTransform)GameObject.CreateUi(name, active).Transform;
        if (parent is not null) rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filled with a colour, or with a picture tinted by it.</summary>
    public static Image Image(string name, Transform? parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, bool active = true)
    {
        var image = Rect(name, parent, position, size, active: active).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label that shows a phrase of the active language.</summary>
    public Label Phrase(string name, Transform parent, Vector2 position, Vector2 size, string key, int fontSize, Color color, bool active = true) =>
        MakeLabel(name, parent, position, size, fontSize, color, active, l => l.SetText(key));

    /// <summary>A label that shows literal text (numbers).</summary>
    public Label Literal(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool active = true) =>
        MakeLabel(name, parent, position, size, fontSize, color, active, l => l.SetTextDirectly(text));

    Label MakeLabel(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, Color color, bool active, Action<Label> text)
    {
        // The font and size are set before the label is first enabled, which fixes them for its layout.
        var go = Rect(name, parent, position, size, active: false).GameObject;
        var label = go.AddComponent<Label>();
        label.Font = Font;
        label.DefaultFontSize = fontSize;
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        text(label);
        go.SetActive(active);
        return label;
    }

    /// <summary>A coloured button; its clicks go to the bound method.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, Component target, string method)
    {
        var image = Image(name, parent, position, size, color);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.Bind(target, method);
        return button;
    }

    // ---- Pictures ---------------------------------------------------------------------------

    /// <summary>A white disc.</summary>
    public Sprite Disc => Picture("disc", (x, y) => x * x + y * y <= 1f);

    /// <summary>A play mark: a triangle pointing right.</summary>
    public Sprite Play => Picture("play", (x, y) => Inside(x, y, new(-0.55f, -0.75f), new(0.8f, 0f), new(-0.55f, 0.75f)));

    /// <summary>A coin: a disc with a ring cut into it.</summary>
    public Sprite Coin => Picture("coin", (x, y) =>
    {
        float r = x * x + y * y;
        return r <= 1f && (r < 0.5f || r > 0.62f);
    });

    /// <summary>A padlock: a body and a shackle.</summary>
    public Sprite Padlock => Picture("padlock", (x, y) =>
    {
        bool body = x is >= -0.7f and <= 0.7f && y is >= -0.9f and <= 0.15f;
        float r = MathF.Sqrt(x * x + (y - 0.15f) * (y - 0.15f));
        bool shackle = y >= 0.15f && r is >= 0.32f and <= 0.52f;
        return body || shackle;
    });

    /// <summary>A fuel drop.</summary>
    public Sprite Drop => Picture("drop", (x, y) =>
        x * x + (y + 0.3f) * (y + 0.3f) <= 0.42f || Inside(x, y, new(-0.6f, -0.1f), new(0f, 0.95f), new(0.6f, -0.1f)));

    /// <summary>A shield.</summary>
    public Sprite Shield => Picture("shield", (x, y) =>
        (x is >= -0.75f and <= 0.75f && y is >= 0f and <= 0.85f) || Inside(x, y, new(-0.75f, 0f), new(0.75f, 0f), new(0f, -0.95f)));

    /// <summary>A lightning bolt.</summary>
    public Sprite Bolt => Picture("bolt", (x, y) =>
        Inside(x, y, new(0.15f, 0.95f), new(-0.55f, -0.1f), new(0.05f, -0.1f))
        || Inside(x, y, new(-0.05f, 0.1f), new(0.55f, 0.1f), new(-0.15f, -0.95f))
        || (x is >= -0.25f and <= 0.25f && y is >= -0.12f and <= 0.12f));

    /// <summary>
    /// A piece of a ring pointing up: the points between the inner radius (a fraction of the outer one)
    /// and the edge, within half the sweep either side of the vertical. Turned, it is one field of an arc.
    /// </summary>
    public Sprite RingSector(float innerFraction, float sweepDegrees)
    {
        float inner2 = innerFraction * innerFraction;
        float halfTan = MathF.Tan(sweepDegrees * 0.5f * Mathf.Deg2Rad);
        return Picture(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"sector-{innerFraction}-{sweepDegrees}"), (x, y) =>
        {
            float r = x * x + y * y;
            return r <= 1f && r >= inner2 && y > 0f && MathF.Abs(x) <= y * halfTan;
        }, size: 256);
    }

    /// <summary>A picture of the shape given by a test on points of [-1, 1]², drawn white with 4× supersampled edges.</summary>
    Sprite Picture(string name, Func<float, float, bool> inside, int size = PictureSize)
    {
        if (pictures.TryGetValue(name, out var cached)) return cached;
        var texture = Texture.Create(size, size);
        // Two clear pixels around the shape: filtering at the border would otherwise pull in the opposite edge.
        float scale = size / (size - 4f);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    float x = ((px + 0.25f + 0.5f * (s & 1)) / size * 2f - 1f) * scale;
                    float y = ((py + 0.25f + 0.5f * (s >> 1)) / size * 2f - 1f) * scale;
                    if (inside(x, y)) hits++;
                }
                texture.SetPixel(px, py, new Color32(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        texture.Apply();
        var sprite = Sprite.Create(texture, name: name);
        pictures[name] = sprite;
        return sprite;
    }

    static bool Inside(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, x, y), d2 = Cross(b, c, x, y), d3 = Cross(c, a, x, y);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    static float Cross(Vector2 a, Vector2 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
