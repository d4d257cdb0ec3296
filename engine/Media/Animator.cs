using System.Numerics;
using System.Reflection;

namespace Engine;

public enum AnimatedProperty
{
    LocalPosition, LocalEulerAngles, LocalScale, AnchoredPosition, Size,
    /// <summary>The colour of the graphic on the target.</summary>
    Color,
    /// <summary>The alpha of the canvas group on the target (else of its graphic).</summary>
    Alpha,
    /// <summary>Stepped: the target's active flag (value ≥ 0.5 is active).</summary>
    Active,
    /// <summary>Stepped: the sprite of the image on the target.</summary>
    Sprite,
}

/// <summary>One key of a track: a time and up to four numbers (or a sprite for sprite tracks).</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value, Sprite? Sprite = null);

/// <summary>
/// The keys of one property of one object below the animator ("" is the animator's own object,
/// "Child/Grandchild" a descendant). Numbers interpolate linearly; active and sprite tracks step.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params AnimationKey[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public AnimationKey[] Keys { get; }

    public Vector4 Sample(float t, out Sprite? sprite)
    {
        sprite = null;
        var k = Keys;
        if (k.Length == 0) return Vector4.Zero;
        bool stepped = Property is AnimatedProperty.Active or AnimatedProperty.Sprite;
        if (t <= k[0].Time) { sprite = k[0].Sprite; return k[0].Value; }
        for (int i = 0; i < k.Length - 1; i++)
        {
            if (t >= k[i + 1].Time) continue;
            sprite = k[i].Sprite;
            if (stepped) return k[i].Value;
            float span = k[i + 1].Time - k[i].Time;
            float u = span > 0 ? (t - k[i].Time) / span : 1f;
            return Vector4.Lerp(k[i].Value, k[i + 1].Value, u);
        }
        sprite = k[^1].Sprite;
        return k[^1].Value;
    }
}

/// <summary>An animation event: at a clip time, a method of that name is called on the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string MethodName, object? Argument = null);

/// <summary>Keyframed tracks and events; authored in content.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Track(string path, AnimatedProperty property, params (float time, Vector4 value)[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys.Select(k => new AnimationKey(k.time, k.value)).ToArray()));
        return this;
    }

    public AnimationClip Event(float time, string methodName, object? argument = null)
    {
        Events.Add(new AnimationEvent(time, methodName, argument));
        return this;
    }

    public static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
}

/// <summary>A state of the graph: a clip (or none: a rest pose) and a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>
/// A switch from one state ("*" for any) to another when every bool condition holds, and, with an
/// exit time, once the source state has played that fraction of its clip.
/// </summary>
public sealed record AnimatorTransition(string From, string To, (string parameter, bool value)[] Conditions, float? ExitTime = null);

/// <summary>The state graph an animator runs: states, bool parameters with defaults, transitions.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, string defaultState)
    {
        Name = name;
        DefaultState = defaultState;
    }

    public string Name { get; }
    public string DefaultState { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public Dictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);

    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    public AnimatorController Bool(string name, bool initial = false)
    {
        Bools[name] = initial;
        return this;
    }

    public AnimatorController Transition(string from, string to, params (string parameter, bool value)[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }

    public AnimatorController TransitionAtEnd(string from, string to, float exitTime = 1f, params (string parameter, bool value)[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }

    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip advances in the
/// media phase by scaled DeltaTime × <see cref="Speed"/> × the state's speed, bool parameters drive the
/// transitions, and animation events call methods by name on the object's components. A disabled
/// animator (or speed 0) freezes the pose. Main thread only.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? controller;
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    AnimatorState? state;
    float time;
    readonly Dictionary<string, GameObject?> targets = new(StringComparer.Ordinal);

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bools.Clear();
            targets.Clear();
            if (value is null) { state = null; return; }
            foreach (var (k, v) in value.Bools) bools[k] = v;
            Enter(value.Find(value.DefaultState));
        }
    }

    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => state?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;

    /// <summary>Fraction of the current clip played (keeps growing past 1 for loops).</summary>
    public float NormalizedTime => state?.Clip is { Length: > 0 } c ? time / c.Length : 0f;

    public bool IsInState(string name) => state?.Name == name;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at a fraction of its clip and applies its pose.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.Find(stateName);
        if (s is null)
        {
            EngineConsole.Warning($"Animator has no state '{stateName}'", this);
            return;
        }
        Enter(s);
        time = (s.Clip?.Length ?? 0f) * normalizedTime;
        Apply();
    }

    void Enter(AnimatorState? s)
    {
        state = s;
        time = 0f;
    }

    protected override void OnCreated() => EngineWorld.Current.Media.RegisterAnimator(this);
    protected override void OnDestroyed() => EngineWorld.Current.Media.UnregisterAnimator(this);

    /// <summary>The media phase: transitions, then time, events and the pose.</summary>
    internal void Advance(float dt)
    {
        if (controller is null || state is null) return;
        TakeTransition();
        var clip = state.Clip;
        float step = dt * Speed * state.Speed;
        if (clip is null || step == 0f)
        {
            if (clip is not null) Apply();
            return;
        }
        float before = time;
        time += step;
        if (clip.Length > 0f && time > clip.Length && !clip.Loop) time = clip.Length;
        FireEvents(clip, before, time);
        Apply();
        TakeTransition();
    }

    void TakeTransition()
    {
        if (controller is null || state is null) return;
        foreach (var t in controller.Transitions)
        {
            if (t.From != "*" && t.From != state.Name) continue;
            if (t.From == "*" && t.To == state.Name) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            bool ok = true;
            foreach (var (p, v) in t.Conditions)
                if (GetBool(p) != v) { ok = false; break; }
            if (!ok) continue;
            var to = controller.Find(t.To);
            if (to is null) continue;
            Enter(to);
            Apply();
            return;
        }
    }

    void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from) return;
        float len = clip.Length;
        if (clip.Loop && len > 0f)
        {
            // Each pass over an event time fires it once, also across the loop point.
            int firstLoop = (int)MathF.Floor(from / len), lastLoop = (int)MathF.Floor(to / len);
            for (int loop = firstLoop; loop <= lastLoop; loop++)
                foreach (var e in clip.Events)
                {
                    float at = loop * len + e.Time;
                    if (at > from && at <= to) Send(e);
                }
            return;
        }
        foreach (var e in clip.Events)
            if (e.Time > from && e.Time <= to) Send(e);
            else if (from == 0f && e.Time == 0f) Send(e);
    }

    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    void Send(AnimationEvent e)
    {
        bool received = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            var m = Resolve(c.GetType(), e.MethodName);
            if (m is null) continue;
            received = true;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(c, ps.Length == 0 ? null : new[] { e.Argument });
            }
            catch (Exception ex)
            {
                EngineWorld.Current.ReportException(c, $"Animation event {e.MethodName}", ex);
            }
        }
        if (!received) EngineConsole.Error($"AnimationEvent '{e.MethodName}' has no receiver", this);
    }

    static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    void Apply()
    {
        var clip = state?.Clip;
        if (clip is null) return;
        float t = clip.Loop && clip.Length > 0f ? time % clip.Length : MathF.Min(time, clip.Length);
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target is null) continue;
            var v = track.Sample(t, out var sprite);
            ApplyValue(target, track.Property, v, sprite);
        }
    }

    GameObject? Target(string path)
    {
        if (targets.TryGetValue(path, out var go) && go.IsAlive()) return go;
        go = path.Length == 0 ? GameObject : Transform.FindChild(path)?.GameObject;
        targets[path] = go;
        return go;
    }

    static void ApplyValue(GameObject go, AnimatedProperty p, Vector4 v, Sprite? sprite)
    {
        var tr = go.Transform;
        switch (p)
        {
            case AnimatedProperty.LocalPosition: tr.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalEulerAngles: tr.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalScale: tr.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.AnchoredPosition: if (tr is RectTransform a) a.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case AnimatedProperty.Size: if (tr is RectTransform s) s.Size = new Vector2(v.X, v.Y); break;
            case AnimatedProperty.Color:
                if (go.GetComponent<Graphic>() is { } g) g.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case AnimatedProperty.Alpha:
                if (go.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v.X;
                else if (go.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color.WithAlpha(v.X);
                break;
            case AnimatedProperty.Active:
                go.SetActive(v.X >= 0.5f);
                break;
            case AnimatedProperty.Sprite:
                if (go.GetComponent<Image>() is { } img) img.Sprite = sprite;
                break;
        }
    }
}
