/*
 * Paints a small side view of a vehicle into a texture and wraps it in a sprite. Draw derives a
 * scale from the vehicle's size, and its local functions X and Y turn metres into pixels for Rect
 * and Disc, which clip to the texture. Later shapes overwrite earlier ones, so the order of the
 * calls is the order of the layers.
 */
using Engine;

namespace GameContent;

/// <summary>
/// Each vehicle's icon: its side view drawn from its rows (body, cabin, wheels) on a clear
/// background, so garage entries and offers show the car they stand for.
/// </summary>
internal static class VehicleIcons
{
    const int Width = 96, Height = 56;
    const float Margin = 4f;

    public static Sprite Draw(VehicleRow v, ShapeRow s, WheelRow w)
    {
        var texture = new Texture(Width, Height) { Name = v.Id + " icon" };
        texture.Fill(new Color32(0, 0, 0, 0));
        // Side view: z to the right, y up; metres to pixels so the longest vehicle fits.
        float length = s.Body.Z + 0.4f;
        float tall = s.FloorHeight + s.Body.Y + s.Cabin.Y + 0.2f;
        // The tighter of the two fits wins, and it is worked out per vehicle, so icons don't share
        // a scale. The jeep gets min(88 / 4.1, 48 / 1.8) = 21.5 pixels per metre, the hauler 88 /
        // 7 = 12.6.
        float scale = MathF.Min((Width - 2 * Margin) / length, (Height - 2 * Margin) / tall);
        // z 0, the body's centre, falls on the middle column, and height 0 on the margin.
        float X(float z) => Width * 0.5f + z * scale;
        float Y(float y) => Margin + y * scale;

        var paint = Color32.FromColor(Color.FromHex(v.BodyColor));
        var trim = Color32.FromColor(Color.FromHex(v.TrimColor));
        var glass = Color32.FromColor(Color.FromHex("#26333D"));
        var tyre = Color32.FromColor(Color.FromHex("#1C1C1C"));
        var rim = Color32.FromColor(Color.FromHex(v.RimColor));

        float top = s.FloorHeight + s.Body.Y;
        Rect(texture, X(-s.Body.Z * 0.5f), Y(s.FloorHeight), X(s.Body.Z * 0.5f), Y(top), paint);
        float cabinBack = s.CabinZ - s.Cabin.Z * 0.5f, cabinFront = s.CabinZ + s.Cabin.Z * 0.5f;
        if (v.Style == BodyStyle.Buggy)
        {
            // The cage is drawn as two posts and a roof bar, each 2 pixels thick at whatever
            // scale, and the space between stays clear.
            Rect(texture, X(cabinBack), Y(top), X(cabinBack) + 2, Y(top + s.Cabin.Y), trim);
            Rect(texture, X(cabinFront) - 2, Y(top), X(cabinFront), Y(top + s.Cabin.Y), trim);
            Rect(texture, X(cabinBack), Y(top + s.Cabin.Y) - 2, X(cabinFront), Y(top + s.Cabin.Y), trim);
        }
        else
        {
            Rect(texture, X(cabinBack), Y(top), X(cabinFront), Y(top + s.Cabin.Y), paint);
            Rect(texture, X(cabinBack) + 2, Y(top + s.Cabin.Y * 0.3f), X(cabinFront) - 2, Y(top + s.Cabin.Y * 0.85f), glass);
        }
        // Drawn from the tail to 0.1 behind the cabin. The pickup's 0.35 is the height of its bed
        // walls in VehicleBodies.
        if (v.Style is BodyStyle.Hauler or BodyStyle.Tipper or BodyStyle.Pickup)
            Rect(texture, X(-s.Body.Z * 0.5f), Y(top), X(cabinBack - 0.1f), Y(top + (v.Style == BodyStyle.Pickup ? 0.35f : 0.9f)), trim);
        // Wheels come last to cover the hull. Centred one radius up, they touch the ground line.
        foreach (float z in new[] { w.FrontAxleZ, w.RearAxleZ })
        {
            Disc(texture, X(z), Y(w.Radius), w.Radius * scale, tyre);
            Disc(texture, X(z), Y(w.Radius), w.Radius * scale * 0.5f, rim);
        }
        texture.Apply();
        return Sprite.Create(texture, name: v.Id);
    }

    /// <summary>
    /// Rounds outwards, so partly covered pixels are filled and thin shapes don't vanish: 8.3 to
    /// 10.2 paints 8, 9 and 10.
    /// </summary>
    static void Rect(Texture t, float x0, float y0, float x1, float y1, Color32 c)
    {
        for (int y = Math.Max(0, (int)y0); y < Math.Min(t.Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(t.Width, (int)MathF.Ceiling(x1)); x++)
                t.SetPixel(x, y, c);
    }

    /// <summary>
    /// Scans the clipped bounding square and paints pixels whose centre, hence the 0.5, lies within
    /// the radius.
    /// </summary>
    static void Disc(Texture t, float cx, float cy, float r, Color32 c)
    {
        for (int y = Math.Max(0, (int)(cy - r)); y <= Math.Min(t.Height - 1, (int)(cy + r)); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x <= Math.Min(t.Width - 1, (int)(cx + r)); x++)
                if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r) t.SetPixel(x, y, c);
    }
}
