/*
 * Assembles a vehicle's visible body from boxes and cylinders sized by its ShapeRow. Build makes a
 * "Body" object under the root, creates the materials, places the hull, bumpers and lights common
 * to the styles, then adds the parts of the row's style. Cabin and BedWalls are shared by several
 * styles, and Box and Cylinder pass each part to VehicleTemplates.Part. Positions are in metres
 * with x across, y up from the ground at rest and z forward.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The looks of the vehicles out of coloured primitives: a body with bumpers and lights, and what
/// makes each style read from the chase camera (a cabin with windows, a roll cage, a pickup bed,
/// a log load, a tipping box, a plough). Graphics only; the colliders are the template's.
/// </summary>
internal static class VehicleBodies
{
    /// <summary>
    /// VehicleIcons repeats this colour as its own literal, so change both to keep icon and vehicle
    /// alike.
    /// </summary>
    const string Glass = "#26333D";
    const string Dark = "#22262A";
    const string HeadLight = "#FFF3C4";
    const string TailLight = "#D0312D";

    /// <summary>
    /// Both rows must belong to the same vehicle, as nothing here compares their identifiers. A
    /// style without a case below gets just the hull, bumpers and lights.
    /// </summary>
    public static void Build(Transform root, VehicleRow v, ShapeRow s)
    {
        var look = new GameObject("Body");
        // keepWorld is false so that the body takes its place relative to the root, wherever the
        // root stands.
        look.Transform.SetParent(root, keepWorld: false);
        var t = look.Transform;
        // One material per colour is shared by the parts of this vehicle; the identifier in the
        // name tells vehicles apart.
        var paint = new Material(v.Id + " paint", Color.FromHex(v.BodyColor));
        var trim = new Material(v.Id + " trim", Color.FromHex(v.TrimColor));
        var glass = new Material(v.Id + " glass", Color.FromHex(Glass));
        var dark = new Material(v.Id + " dark", Color.FromHex(Dark));
        var head = new Material(v.Id + " head lights", Color.FromHex(HeadLight));
        var tail = new Material(v.Id + " tail lights", Color.FromHex(TailLight));

        float w = s.Body.X, h = s.Body.Y, l = s.Body.Z, floor = s.FloorHeight;
        // The top of the hull, on which cabins, beds and loads stand. For the jeep it is 0.45 +
        // 0.55 = 1.00, and the middle is 0.725.
        float top = floor + h;
        float mid = floor + h * 0.5f;
        Box(t, "Hull", paint, new(0, mid, 0), s.Body);
        // The bumper is 0.14 deep and centred 0.06 beyond the hull's end, so it sinks 0.01 into
        // the hull and leaves no gap.
        Box(t, "Front Bumper", dark, new(0, floor + 0.15f, l * 0.5f + 0.06f), new(w * 0.96f, 0.22f, 0.14f));
        Box(t, "Rear Bumper", dark, new(0, floor + 0.15f, -l * 0.5f - 0.06f), new(w * 0.96f, 0.22f, 0.14f));
        // side is -1, then 1, which mirrors the lights. They stand 0.03 proud of the hull, so
        // their faces don't coincide with its own.
        for (int side = -1; side <= 1; side += 2)
        {
            Box(t, "Head Light", head, new(side * w * 0.32f, mid + h * 0.15f, l * 0.5f + 0.01f), new(w * 0.16f, h * 0.22f, 0.04f));
            Box(t, "Tail Light", tail, new(side * w * 0.38f, mid + h * 0.15f, -l * 0.5f - 0.01f), new(w * 0.12f, h * 0.2f, 0.04f));
        }

        switch (v.Style)
        {
            case BodyStyle.Jeep:
                Cabin(t, s, paint, glass, top);
                Box(t, "Roof Rack", dark, new(0, top + s.Cabin.Y + 0.06f, s.CabinZ), new(s.Cabin.X * 0.9f, 0.06f, s.Cabin.Z * 0.8f));
                // The quarter turn about X lays the cylinder's axis along z, so the wheel faces
                // backwards.
                Cylinder(t, "Spare Wheel", dark, new(0, mid + 0.1f, -l * 0.5f - 0.17f), 0.36f, 0.2f, Quat.Euler(90, 0, 0));
                // Runs from 0.12 to 0.48 of the length. On the jeep that is z 0.44 to 1.78: it
                // starts under the cabin, whose front is at 0.55, and stops short of the nose at
                // 1.85.
                Box(t, "Bonnet Stripe", trim, new(0, top + 0.005f, l * 0.3f), new(w * 0.3f, 0.01f, l * 0.36f));
                break;
            case BodyStyle.Buggy:
                Box(t, "Seat", dark, new(0, top + 0.2f, s.CabinZ - 0.2f), new(w * 0.6f, 0.4f, 0.5f));
                Box(t, "Engine", trim, new(0, top + 0.18f, -l * 0.36f), new(w * 0.55f, 0.36f, l * 0.22f));
                // The roll cage: four posts and two hoops.
                float cx = s.Cabin.X * 0.5f, cz = s.Cabin.Z * 0.5f, ch = s.Cabin.Y;
                for (int sx = -1; sx <= 1; sx += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                        Box(t, "Cage Post", trim, new(sx * cx, top + ch * 0.5f, s.CabinZ + sz * cz), new(0.07f, ch, 0.07f));
                // The extra 0.07 is one post's thickness, so the hoop reaches the outer faces of
                // the posts, whose centres are a cabin width apart.
                Box(t, "Cage Hoop", trim, new(0, top + ch, s.CabinZ + cz), new(s.Cabin.X + 0.07f, 0.07f, 0.07f));
                Box(t, "Cage Hoop", trim, new(0, top + ch, s.CabinZ - cz), new(s.Cabin.X + 0.07f, 0.07f, 0.07f));
                for (int sx = -1; sx <= 1; sx += 2)
                    Box(t, "Cage Rail", trim, new(sx * cx, top + ch, s.CabinZ), new(0.07f, 0.07f, s.Cabin.Z));
                break;
            case BodyStyle.Pickup:
                Cabin(t, s, paint, glass, top);
                // The bed runs from the cabin's back to the hull's rear: on the pickup from z
                // -0.30 to -2.45, so 2.15 long.
                BedWalls(t, s, paint, trim, top, s.CabinZ - s.Cabin.Z * 0.5f, -l * 0.5f, 0.35f);
                Box(t, "Light Bar", dark, new(0, top + s.Cabin.Y + 0.05f, s.CabinZ + s.Cabin.Z * 0.3f), new(s.Cabin.X * 0.8f, 0.08f, 0.12f));
                break;
            case BodyStyle.Hatch:
                Cabin(t, s, paint, glass, top);
                Box(t, "Spoiler", trim, new(0, top + s.Cabin.Y + 0.04f, s.CabinZ - s.Cabin.Z * 0.5f), new(s.Cabin.X, 0.05f, 0.35f));
                Box(t, "Bonnet Stripe", trim, new(0, top + 0.005f, l * 0.27f), new(w * 0.22f, 0.01f, l * 0.42f));
                Box(t, "Roof Stripe", trim, new(0, top + s.Cabin.Y + 0.005f, s.CabinZ), new(w * 0.22f, 0.01f, s.Cabin.Z * 0.95f));
                // Turned about Z, the cylinder's axis lies along x, making a thin disc flat
                // against the door.
                Cylinder(t, "Door Number", trim, new(w * 0.5f + 0.01f, mid, 0.1f), 0.42f, 0.02f, Quat.Euler(0, 0, 90));
                Cylinder(t, "Door Number", trim, new(-w * 0.5f - 0.01f, mid, 0.1f), 0.42f, 0.02f, Quat.Euler(0, 0, 90));
                break;
            case BodyStyle.Hauler:
                Cabin(t, s, paint, glass, top);
                Box(t, "Grille", dark, new(0, mid, l * 0.5f + 0.02f), new(w * 0.5f, h * 0.6f, 0.04f));
                BedWalls(t, s, dark, dark, top, s.CabinZ - s.Cabin.Z * 0.5f - 0.1f, -l * 0.5f, 0.15f);
                for (int i = 0; i < 3; i++)
                {
                    // Gives -0.3, 0 and 0.3 of the width. The hauler's logs are thus 0.69 apart,
                    // with 0.14 between them at 0.55 thick.
                    float x = (i - 1) * w * 0.3f;
                    float z = (s.CabinZ - s.Cabin.Z * 0.5f - l * 0.5f) * 0.5f;
                    // Leaves 0.15 free at each end of the bed. On the hauler the cabin's back is
                    // at 1.25 and the rear at -3.3, so the length is 4.25, centred on -1.025.
                    float length = l * 0.5f + s.CabinZ - s.Cabin.Z * 0.5f - 0.3f;
                    Cylinder(t, "Log", trim, new(x, top + 0.3f, z), 0.55f, length, Quat.Euler(90, 0, 0));
                }
                // The fourth log lies over the middle one and repeats the z and length formulas of
                // the loop, so change them together.
                Cylinder(t, "Log", trim, new(0, top + 0.75f, (s.CabinZ - s.Cabin.Z * 0.5f - l * 0.5f) * 0.5f), 0.55f,
                    l * 0.5f + s.CabinZ - s.Cabin.Z * 0.5f - 0.3f, Quat.Euler(90, 0, 0));
                break;
            case BodyStyle.Tipper:
                Cabin(t, s, paint, glass, top);
                Box(t, "Grille", dark, new(0, mid, l * 0.5f + 0.02f), new(w * 0.5f, h * 0.6f, 0.04f));
                {
                    // The box starts 0.15 behind the cabin and ends 0.1 before the hull's rear: on
                    // the tipper from 1.10 to -3.00, so 4.10 long.
                    float front = s.CabinZ - s.Cabin.Z * 0.5f - 0.15f, back = -l * 0.5f + 0.1f;
                    float boxLength = front - back;
                    Box(t, "Tipping Box", trim, new(0, top + 0.55f, (front + back) * 0.5f), new(w * 1.02f, 1.1f, boxLength));
                    // The box is solid, so the load is a slab that shows 0.08 above its top at
                    // 1.1.
                    Box(t, "Load", Material(v.Id + " gravel", "#8E8A80"), new(0, top + 1.12f, (front + back) * 0.5f - 0.2f), new(w * 0.9f, 0.12f, boxLength * 0.8f));
                    // Starts at the box's front and reaches 0.6 forward, 0.45 of it over the cabin
                    // roof.
                    Box(t, "Box Guard", trim, new(0, top + s.Cabin.Y + 0.1f, front + 0.3f), new(w * 0.9f, 0.08f, 0.6f));
                }
                break;
            case BodyStyle.Snowcat:
                Cabin(t, s, paint, glass, top);
                Box(t, "Cabin Stripe", trim, new(0, top + s.Cabin.Y * 0.2f, s.CabinZ), new(s.Cabin.X + 0.02f, 0.1f, s.Cabin.Z + 0.02f));
                Box(t, "Beacon", Material(v.Id + " beacon", "#F39C12"), new(0, top + s.Cabin.Y + 0.08f, s.CabinZ), new(0.5f, 0.14f, 0.2f));
                Box(t, "Plough", trim, new(0, floor + 0.25f, l * 0.5f + 0.45f), new(w * 1.15f, 0.5f, 0.12f), Quat.Euler(-20, 0, 0));
                // Reaches from 0.05 inside the hull to the plough's centre at 0.45, joining the
                // two.
                Box(t, "Plough Arm", dark, new(0, floor + 0.3f, l * 0.5f + 0.2f), new(0.2f, 0.12f, 0.5f));
                break;
        }
    }

    /// <summary>A cabin in the body colour with a window band a little wider and longer, so glass shows on every side.</summary>
    static void Cabin(Transform t, ShapeRow s, Material paint, Material glass, float top)
    {
        Box(t, "Cabin", paint, new(0, top + s.Cabin.Y * 0.5f, s.CabinZ), s.Cabin);
        // The band stands out 0.01 at each side but covers only 0.92 of the cabin's length, so the
        // front and rear glass need the two panes below.
        Box(t, "Windows", glass, new(0, top + s.Cabin.Y * 0.55f, s.CabinZ), new(s.Cabin.X + 0.02f, s.Cabin.Y * 0.55f, s.Cabin.Z * 0.92f));
        Box(t, "Windscreen", glass, new(0, top + s.Cabin.Y * 0.55f, s.CabinZ + s.Cabin.Z * 0.5f), new(s.Cabin.X * 0.9f, s.Cabin.Y * 0.6f, 0.03f));
        Box(t, "Rear Window", glass, new(0, top + s.Cabin.Y * 0.6f, s.CabinZ - s.Cabin.Z * 0.5f), new(s.Cabin.X * 0.8f, s.Cabin.Y * 0.45f, 0.03f));
    }

    /// <summary>The sides and tailgate of an open bed between two z positions.</summary>
    static void BedWalls(Transform t, ShapeRow s, Material walls, Material floorMaterial, float top, float front, float back, float height)
    {
        // front must be the larger z, or the length turns negative. No front wall is built; that
        // end is left to the cabin.
        float length = front - back, z = (front + back) * 0.5f, w = s.Body.X;
        Box(t, "Bed Floor", floorMaterial, new(0, top + 0.01f, z), new(w * 0.9f, 0.02f, length * 0.95f));
        // Each wall is 0.08 thick and set in by half of that, so its outer face is flush with the
        // hull.
        for (int side = -1; side <= 1; side += 2)
            Box(t, "Bed Side", walls, new(side * (w * 0.5f - 0.04f), top + height * 0.5f, z), new(0.08f, height, length));
        Box(t, "Tailgate", walls, new(0, top + height * 0.5f, back + 0.04f), new(w, height, 0.08f));
    }

    /// <summary>
    /// Shares its name with the type: without "new", Material(...) calls this method, which takes
    /// the colour as hex.
    /// </summary>
    static Material Material(string name, string color) => new(name, Color.FromHex(color));

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, which is no rotation;
    /// null becomes the identity.
    /// </summary>
    static void Box(Transform parent, string name, Material m, Vector3 position, Vector3 size, Quaternion? rotation = null) =>
        VehicleTemplates.Part(parent, name, Mesh.Box, m, position, size, rotation ?? Quaternion.Identity);

    /// <summary>A cylinder of that diameter and length; unrotated it stands along Y.</summary>
    static void Cylinder(Transform parent, string name, Material m, Vector3 position, float diameter, float length, Quaternion rotation) =>
        VehicleTemplates.Part(parent, name, Mesh.Cylinder, m, position, new Vector3(diameter, length * 0.5f, diameter), rotation);
}
