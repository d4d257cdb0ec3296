/*
 * Turns table rows into scene objects made of boxes, spheres and cylinders. Place looks up the
 * ground height at the prop's point, then picks either a single Primitive or a small builder such
 * as Tree or Car. The builders make an empty parent at the foot point and hang primitives under it
 * with offsets measured from that foot. Primitive is the shared base: it sets the transform, mesh,
 * material and, for solid pieces, a collider. Nothing is attached to the scenery here; the caller
 * parents the returned object.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>Builds props out of coloured primitives, standing on the ground of their scenery.</summary>
internal static class Props
{
    /// <summary>A primitive of the given shape, size and colour; solid ones get a static collider.</summary>
    public static GameObject Primitive(string name, PropShape shape, Vector3 position, Vector3 size, float yaw,
        string color, bool solid = true, float pitch = 0f)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(pitch, yaw, 0);
        // The cylinder mesh is two units tall at scale 1, so its height is halved to make size.Y
        // the real height: a trunk of 3 m gets a Y scale of 1.5.
        go.Transform.LocalScale = shape == PropShape.Cylinder ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = shape switch
        {
            PropShape.Sphere or PropShape.Rock => Mesh.Sphere,
            PropShape.Cylinder => Mesh.Cylinder,
            _ => Mesh.Box,
        };
        r.SharedMaterial = new Material(name, Color.FromHex(color));
        if (solid)
        {
            // These branches follow the mesh choice above, with a capsule standing in for the
            // cylinder. A new shape has to be added to both, or it falls through to a box.
            if (shape is PropShape.Sphere or PropShape.Rock) go.AddComponent<SphereCollider>();
            else if (shape == PropShape.Cylinder) go.AddComponent<CapsuleCollider>();
            else go.AddComponent<BoxCollider>();
        }
        return go;
    }

    /// <summary>A fixed prop of a scenery or a level, set on that scenery's ground.</summary>
    public static GameObject Place(Scenery scenery, PropShape shape, float x, float z, Vector3 size, float yaw,
        string color, string secondColor, bool solid = true, float? y = null, float pitch = 0f)
    {
        // The height is sampled only at the prop's own x, z, from the same function that shapes
        // the ground mesh.
        float ground = Ground.HeightAt(scenery, x, z);
        // Single primitives are centred on their position, so half the height is added to stand
        // them on the ground; the builders take the foot point itself. A rock is raised by only
        // 0.2 of its height, which sinks its lower 0.3. Only the last arm uses y and pitch, and y
        // lifts the centre above the ground, not above world zero: asphalt 0.04 thick at y 0.02
        // rests exactly on it. Trees and palms read just size.Y, as a scale factor.
        return shape switch
        {
            PropShape.Tree => Tree(new Vector3(x, ground, z), size.Y, color, secondColor, pine: false),
            PropShape.PineTree => Tree(new Vector3(x, ground, z), size.Y, color, secondColor, pine: true),
            PropShape.Palm => Palm(new Vector3(x, ground, z), size.Y, color, secondColor),
            PropShape.LampPost => LampPost(new Vector3(x, ground, z), color),
            PropShape.Car => Car(new Vector3(x, ground, z), size, yaw, color),
            PropShape.Building => Primitive("Building", PropShape.Box, new Vector3(x, ground + size.Y * 0.5f, z), size, yaw, color),
            PropShape.Rock => Primitive("Rock", PropShape.Rock, new Vector3(x, ground + size.Y * 0.2f, z), size, yaw, color, solid),
            _ => Primitive(shape.ToString(), shape, new Vector3(x, y is float fixedY ? ground + fixedY : ground + size.Y * 0.5f, z),
                size, yaw, color, solid, pitch),
        };
    }

    /// <summary>
    /// Only the trunk gets a collider, so a vehicle can pass under or through the crown.
    /// </summary>
    static GameObject Tree(Vector3 foot, float scale, string trunk, string crown, bool pine)
    {
        var tree = new GameObject(pine ? "Pine" : "Tree");
        tree.Transform.LocalPosition = foot;
        var stem = Primitive("Trunk", PropShape.Cylinder, new Vector3(0, 1.5f * scale, 0), new Vector3(0.45f * scale, 3f * scale, 0.45f * scale), 0, trunk);
        // The trunk was positioned as if the foot were the origin; keepWorld false keeps those
        // numbers as local offsets, which moves it to the tree.
        stem.Transform.SetParent(tree.Transform, keepWorld: false);
        if (pine)
        {
            // Three shrinking tiers read as a conifer from the chase height.
            for (int i = 0; i < 3; i++)
            {
                // At scale 1 the widths are 2.6, 1.9 and 1.2 at heights 2.6, 4.1 and 5.6; tiers
                // 1.9 tall at 1.5 spacing overlap, leaving no gaps.
                float w = (2.6f - i * 0.7f) * scale;
                var tier = Primitive("Needles", PropShape.Sphere, new Vector3(0, (2.6f + i * 1.5f) * scale, 0), new Vector3(w, 1.9f * scale, w), 0, crown, solid: false);
                tier.Transform.SetParent(tree.Transform, keepWorld: false);
            }
        }
        else
        {
            var top = Primitive("Crown", PropShape.Sphere, new Vector3(0, 3.8f * scale, 0), new Vector3(3.2f * scale, 2.8f * scale, 3.2f * scale), 0, crown, solid: false);
            top.Transform.SetParent(tree.Transform, keepWorld: false);
        }
        return tree;
    }

    static GameObject Palm(Vector3 foot, float scale, string trunk, string leaves)
    {
        var palm = new GameObject("Palm");
        palm.Transform.LocalPosition = foot;
        var stem = Primitive("Trunk", PropShape.Cylinder, new Vector3(0, 2.5f * scale, 0), new Vector3(0.35f * scale, 5f * scale, 0.35f * scale), 0, trunk);
        stem.Transform.SetParent(palm.Transform, keepWorld: false);
        for (int i = 0; i < 5; i++)
        {
            // Each leaf is centred on the trunk's top, so it reaches out on both sides; five turns
            // of 72 degrees complete the circle, and the pitch drops one end while lifting the
            // other.
            var leaf = Primitive("Leaf", PropShape.Box, new Vector3(0, 5f * scale, 0), new Vector3(0.5f * scale, 0.08f, 3.2f * scale), i * 72f, leaves, solid: false, pitch: 18f);
            leaf.Transform.SetParent(palm.Transform, keepWorld: false);
        }
        return palm;
    }

    /// <summary>A parked car: a body, a cabin and four wheels; one box collider round the body.</summary>
    static GameObject Car(Vector3 foot, Vector3 size, float yaw, string color)
    {
        var car = new GameObject("Car");
        car.Transform.LocalPosition = foot;
        car.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        // The body's underside lies at 0.35, the wheel radius. With size.Y 1.5 it spans 0.35 to
        // 1.10, and the cabin starts just below that top so the two join.
        var body = Primitive("Body", PropShape.Box, new Vector3(0, 0.35f + size.Y * 0.25f, 0), new Vector3(size.X, size.Y * 0.5f, size.Z), 0, color);
        body.Transform.SetParent(car.Transform, keepWorld: false);
        var cabin = Primitive("Cabin", PropShape.Box, new Vector3(0, 0.35f + size.Y * 0.72f, -size.Z * 0.08f),
            new Vector3(size.X * 0.9f, size.Y * 0.45f, size.Z * 0.5f), 0, "#2C3E50", solid: false);
        cabin.Transform.SetParent(car.Transform, keepWorld: false);
        foreach (var (wx, wz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var wheel = Primitive("Wheel", PropShape.Cylinder, new Vector3(wx * size.X * 0.5f, 0.35f, wz * size.Z * 0.32f),
                new Vector3(0.7f, 0.3f, 0.7f), 0, "#1B1B1B", solid: false, pitch: 0f);
            // Turns the cylinder's upright axis sideways to make an axle. Width is then 0.3 and
            // diameter 0.7, so a centre at 0.35 touches the ground.
            wheel.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            wheel.Transform.SetParent(car.Transform, keepWorld: false);
        }
        return car;
    }

    static GameObject LampPost(Vector3 foot, string color)
    {
        var post = new GameObject("LampPost");
        post.Transform.LocalPosition = foot;
        var pole = Primitive("Pole", PropShape.Cylinder, new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f), 0, color);
        pole.Transform.SetParent(post.Transform, keepWorld: false);
        // The lamp's underside is at 5.975, just inside the 6 m pole.
        var lamp = Primitive("Lamp", PropShape.Box, new Vector3(0, 6.1f, 0), new Vector3(1.4f, 0.25f, 0.5f), 0, "#F5E6A8", solid: false);
        lamp.Transform.SetParent(post.Transform, keepWorld: false);
        return post;
    }
}
