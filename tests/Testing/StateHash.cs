using System.Numerics;
using Engine;

namespace Testing;

/// <summary>
/// A stable FNV-1a hash of what a world holds: every loaded scene, and depth-first every object's
/// name, activity, layer and world pose, plus whatever extra values a test feeds in.
/// Two runs that differ anywhere in that state differ in the hash.
/// </summary>
public sealed class StateHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    ulong hash = Offset;

    public ulong Value => hash;

    public static ulong Of(EngineWorld world, Action<StateHash>? extra = null)
    {
        var h = new StateHash();
        foreach (var scene in world.Scenes.Loaded)
        {
            h.Add(scene.Name);
            foreach (var root in scene.GetRootObjects()) h.Add(root);
        }
        h.Add(world.Time.FrameCount);
        extra?.Invoke(h);
        return h.Value;
    }

    public void Add(GameObject go)
    {
        Add(go.Name);
        Add(go.ActiveSelf ? 1 : 0);
        Add(go.Layer);
        Add(go.Transform.Position);
        Add(go.Transform.Rotation);
        foreach (var child in go.Transform.Children) Add(child.GameObject);
    }

    public void Add(string s)
    {
        foreach (char c in s) Add((ulong)c);
        Add(0xFFFFUL);
    }

    public void Add(long v) => Add(unchecked((ulong)v));
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    void Add(ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            hash ^= (v >> (i * 8)) & 0xFF;
            hash *= Prime;
        }
    }
}
