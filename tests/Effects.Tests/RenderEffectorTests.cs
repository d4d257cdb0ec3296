/*
 * Checks what effectors do to their targets: alpha on canvas groups, images and mesh renderers,
 * particle systems, and sounds. Tests build an object, attach an effect made from effector
 * records, then play it or set its position and read the result from the target. Failures are read
 * from the logged errors and the reported exceptions that the base class collects. Some tests work
 * on the render adapters and record views directly, without an effect. The sound effector is
 * tested in two classes because the service is chosen when the base class starts.
 */
using System.Numerics;
using Engine;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Xunit;

namespace EffectsTests;

/// <summary>The effector base, the render-target adapters, and the alpha, particle and sound effectors.</summary>
public sealed class RenderEffectorTests : EffectsTestBase
{
    readonly RectTransform canvas;

    public RenderEffectorTests() => canvas = Canvas();

    public enum Target { CanvasGroup, Image, Renderer, GroupAndImage }

    /// <summary>An object with the target kind, and a reader of the alpha it shows.</summary>
    (GameObject Obj, Func<float> Alpha) Build(Target kind)
    {
        switch (kind)
        {
            case Target.CanvasGroup:
                {
                    var go = UiRect("Group", canvas, default, new(10, 10)).GameObject;
                    var g = go.AddComponent<CanvasGroup>();
                    return (go, () => g.Alpha);
                }
            case Target.Image:
                {
                    var go = UiRect("Image", canvas, default, new(10, 10)).GameObject;
                    var image = go.AddComponent<Image>();
                    // Three different channels, so that a fade that disturbs the colour itself can
                    // be noticed.
                    image.Color = new Color(0.2f, 0.4f, 0.6f);
                    return (go, () => image.Color.A);
                }
            case Target.Renderer:
                {
                    var go = new GameObject("Crate");
                    var r = go.AddComponent<MeshRenderer>();
                    r.Mesh = Mesh.Box;
                    r.SharedMaterial = new Material("Crate", new Color(1, 0.5f, 0));
                    // Reads the effective colour and not the shared material, which the adapter
                    // leaves as it is.
                    return (go, () => r.EffectiveColor.A);
                }
            default:
                {
                    var go = UiRect("Both", canvas, default, new(10, 10)).GameObject;
                    var image = go.AddComponent<Image>();
                    var g = go.AddComponent<CanvasGroup>();
                    // Packs both alphas into one number. With the group at 0.75 and the image at 1
                    // it is 8.5, and (8.5 − 1) / 10 gives back 0.75. If the image faded as well,
                    // the sum would be 8.25 and the result 0.725, outside the tolerance.
                    return (go, () => g.Alpha * 10f + image.Color.A); // the image must stay at 1
                }
        }
    }

    /// <summary>
    /// On an object with both kinds of target the canvas group is the one that fades. The scale
    /// undoes the packing done in Build and is used for that kind alone.
    /// </summary>
    [Theory]
    [InlineData(Target.CanvasGroup, 1f)]
    [InlineData(Target.Image, 1f)]
    [InlineData(Target.Renderer, 1f)]
    [InlineData(Target.GroupAndImage, 10f)]
    public void Alpha_FadesEachTargetKind_ForwardsAndBackwards(Target kind, float scale)
    {
        var (obj, alpha) = Build(kind);
        float Shown() => kind == Target.GroupAndImage ? (alpha() - 1f) / scale : alpha();
        var effect = AddEffect(obj, Linear(1f, new[] { Alpha(1f, 0f) }));
        int reversed = 0;
        effect.PlayReverseFinished += () => reversed++;

        effect.Play();
        // 15 frames with the one Play takes itself: a quarter of the way from 1 to 0.
        Tick(14);
        Assert.Equal(0.75f, Shown(), 0.01f);
        RunUntil("the fade out ends", () => !effect.IsPlaying, 90);
        Assert.Equal(0f, Shown(), 0.0001f);

        effect.PlayReverse();
        // 45 frames backward are 0.75 of the way from 0 to 1.
        Tick(44);
        Assert.Equal(0.75f, Shown(), 0.01f);
        RunUntil("the fade in ends", () => reversed == 1, 90);
        Assert.Equal(1f, Shown(), 0.0001f);

        effect.GetEffector<AlphaEffector>()!.Reset();
        Assert.Equal(1f, Shown(), 0.0001f); // Reset shows the start alpha
        if (kind == Target.Image) Assert.Equal((0.2f, 0.4f, 0.6f), (obj.GetComponent<Image>()!.Color.R, obj.GetComponent<Image>()!.Color.G, obj.GetComponent<Image>()!.Color.B));
    }

    /// <summary>
    /// An effector's span is a window within the effect's time. For 0.5 to 1, the position 0.75 is
    /// half way through, and positions before 0.5 hold the start value.
    /// </summary>
    [Fact]
    public void Span_OfTheSecondHalf_HoldsTheStartForTheFirstHalf_OwnCurveOverridesTheMain()
    {
        var (obj, alpha) = Build(Target.CanvasGroup);
        var late = Alpha(0f, 1f);
        late.spanStart = 0.5f;
        late.spanEnd = 1f;
        var effect = AddEffect(obj, Linear(1f, new[] { late }));

        foreach (var (t, expected) in new[] { (0.1f, 0f), (0.49f, 0f), (0.75f, 0.5f), (1f, 1f) })
        {
            effect.SetProgress(t);
            Assert.Equal(expected, alpha(), 0.001f);
        }

        // The record is changed before the second effect is made from it. A constant curve of 0.3
        // gives alpha 0.3 whatever the position, which the main curve would not at 0.75.
        late.overrideAnimationCurve = true;
        late.animationCurve = Curve.Constant(0.3f);
        var own = AddEffect(obj, Linear(1f, new[] { late }));
        own.SetProgress(0.75f);
        Assert.Equal(0.3f, alpha(), 0.001f);
    }

    /// <summary>
    /// A missing target is logged as an error and raises no exception, so Reported stays empty.
    /// </summary>
    [Fact]
    public void Alpha_WithoutARenderTarget_ReportsItAndDoesNothing()
    {
        var effect = AddEffect(new GameObject("Empty"), Linear(1f, new[] { Alpha(0f, 1f) }));
        effect.SetProgress(0.5f);
        Assert.Contains("Can't find matching renderer in this effect's object!", Errors);
        Assert.Empty(Reported);
    }

    /// <summary>
    /// Each effector accepts its own record view only. Both a foreign view and null make AssignData
    /// return false, with separate messages.
    /// </summary>
    [Theory]
    [InlineData("AlphaEffector")]
    [InlineData("PlayParticleEffector")]
    [InlineData("PlaySoundEffector")]
    [InlineData("RotateEffector")]
    [InlineData("ScaleEffector")]
    [InlineData("ShakeEffector")]
    [InlineData("SlideEffector")]
    public void AssignData_OfAnotherView_IsRefusedWithTheEffectorsError(string effectorName)
    {
        // The alpha effector needs another foreign view, since the alpha view is its own.
        EffectorData wrong = effectorName == "AlphaEffector" ? new RotateEffectorData() : new AlphaEffectorData();
        var type = typeof(Effector).Assembly.GetType("Tessivar.Effects." + effectorName)!;
        var effector = (Effector)new GameObject("Host").AddComponent(type);

        Assert.False(effector.AssignData(wrong));
        Assert.False(effector.AssignData(null));

        // Builds the expected view name from the effector's: ScaleEffector gives
        // ScaleEffectorData.
        string view = effectorName.Replace("Effector", "EffectorData");
        Assert.Contains($"The assigned data can't be cast to {view}. Assuming defaults.", Errors);
        Assert.Contains("The assigned data is null. Effector can't work properly w/o it. It won't be created.", Errors);
        // Driving it then does nothing harmful: the particle and sound effectors hold empty defaults.
        effector.ProcessPlayForward(0.5f, false);
        effector.ProcessPlayReversed(0.5f, false);
        effector.Reset();
        Assert.Empty(Reported);
    }

    /// <summary>
    /// Firing is tied to the value leaving 0, with HasPlayed blocking repeats until it returns
    /// there. The counts can be compared exactly because the system emits by one burst and its
    /// particles outlive the test.
    /// </summary>
    [Fact]
    public void Particles_FireOncePerPass_AgainOnlyAfterReturningToZero_ResetStopsAndClears()
    {
        var sparks = new GameObject("Sparks");
        var system = sparks.AddComponent<ParticleSystem>();
        system.Stop(); // it started on enable, as systems that play on awake do
        system.Looping = false;
        system.Duration = 0.05f;
        // No steady emission and a lifetime of 30 s: each firing adds exactly the ten of the
        // burst, and none expire in between.
        system.RateOverTime = 0;
        system.StartLifetime = 30;
        system.Bursts.Add(new ParticleBurst(0f, 10));
        var effect = AddEffect(new GameObject("Host"), Linear(0.5f, new[] { new PlayParticleEffectorData { ParticleSystemObject = sparks } }));
        var effector = effect.GetEffector<PlayParticleEffector>()!;
        Assert.Equal(0, system.ParticleCount); // the start look at 0 fires nothing

        effect.Play();
        // Already ten without a tick, because Play advances the first frame itself.
        Assert.Equal(10, system.ParticleCount);
        RunUntil("the play ends", () => !effect.IsPlaying, 60);
        Assert.Equal(10, system.ParticleCount); // once per pass, not per step

        effect.Play(); // a new pass starts at 0, so it fires again
        // The ten from the first pass are still alive, so the second brings the total to twenty.
        Assert.Equal(20, system.ParticleCount);
        Tick(10);

        // Reset removes the living particles, stops emission and rearms the effector, so the
        // reverse play below counts from 0 again.
        effect.ResetEffect();
        Assert.Equal((0, false, false), (system.ParticleCount, system.IsEmitting, effector.HasPlayed));

        // Backward it fires as the value leaves 0 too.
        effect.Stop();
        effect.PlayReverse();
        Assert.Equal(10, system.ParticleCount);
    }

    /// <summary>
    /// The two records fail for different reasons, and both messages must appear, so the first
    /// failure does not keep the second effector from being tried.
    /// </summary>
    [Fact]
    public void Particles_WithoutObjectOrSystem_ReportTheDataError()
    {
        var effect = AddEffect(new GameObject("Host"), Linear(1f, new[]
        {
            new PlayParticleEffectorData { ParticleSystemObject = null },
            new PlayParticleEffectorData { ParticleSystemObject = new GameObject("No system") },
        }));
        effect.SetProgress(0.5f);
        Assert.Contains("Particle system object is null", Errors);
        Assert.Contains("Particle system not found in object", Errors);
    }

    /// <summary>
    /// Without a service the pass is still marked as played and no error is logged. Setting the
    /// position back to 0 clears the mark, which is what allows a sound again on the next pass.
    /// </summary>
    [Fact]
    public void Sound_WithoutAnAudioService_OnlyMarksThePassPlayed()
    {
        var effect = AddEffect(new GameObject("Host"), Linear(1f, new[] { new PlaySoundEffectorData { SoundKey = "whoosh" } }));
        var effector = effect.GetEffector<PlaySoundEffector>()!;

        effect.SetProgress(0.3f);
        Assert.True(effector.HasPlayed);
        effect.SetProgress(0f);
        Assert.False(effector.HasPlayed);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The adapters give alpha effects one interface over unlike targets. What a target cannot do
    /// is answered with a neutral value and a log entry, not an exception.
    /// </summary>
    [Fact]
    public void RenderInfo_Adapters_AnswerWhatTheirTargetCanDo()
    {
        var groupGo = UiRect("Group", canvas, default, new(10, 10)).GameObject;
        var group = new CanvasGroupRenderInfo(groupGo.AddComponent<CanvasGroup>());
        Assert.Equal(Color.White, group.Color);
        // A canvas group has an alpha but no colour: reading gives white, and writing logs an
        // error.
        group.Color = Color.Red;
        Assert.False(group.SupportsPropertyBlock);
        Assert.True(group.GetMaterialPropertyBlock().IsEmpty);
        Assert.NotNull(group.GetRenderingMaterial());
        // Disable comes before Enable, and the ordered comparison of the warnings below relies on
        // that.
        group.Disable();
        group.Enable();
        Assert.Contains(Errors, e => e.StartsWith("Can't set color", StringComparison.Ordinal) && e.EndsWith("for Canvas Group", StringComparison.Ordinal));
        Assert.Contains("CanvasGroup does not support batched rendering with property blocks", Errors);
        Assert.Contains("Canvas Group does not support material sharing!", Errors);
        Assert.Equal(new[] { "Could not disable renderer of CanvasGroup", "Could not enable renderer of CanvasGroup" }, Warnings);

        var image = UiRect("Image", canvas, default, new(10, 10)).GameObject.AddComponent<Image>();
        var graphic = new GraphicRenderInfo(image);
        graphic.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        graphic.Alpha = 0.9f;
        // Setting Alpha replaces the fourth channel and leaves the colour written just before.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), image.Color);
        graphic.Disable();
        Assert.False(image.Enabled);
        graphic.Enable();
        graphic.SetMaterialPropertyBlock(new MaterialPropertyBlock());
        Assert.Contains("Ui renderers does not support batched rendering with property blocks", Errors);

        var mesh = new GameObject("Crate").AddComponent<MeshRenderer>();
        var shared = new Material("Shared", Color.Green);
        mesh.SharedMaterial = shared;
        var renderer = new RendererRenderInfo(mesh);
        renderer.Color = Color.Blue;
        renderer.Alpha = 0.5f;
        // Colour and alpha are set one after the other and both hold: blue with alpha 0.5.
        Assert.Equal(new Color(0, 0, 1, 0.5f), mesh.EffectiveColor);
        Assert.Equal((0.5f, true), (renderer.Alpha, renderer.SupportsPropertyBlock));
        Assert.Equal(Color.Green, shared.Color); // the shared material is untouched
        Assert.Throws<ArgumentNullException>(() => new RendererRenderInfo(null!));
    }

    /// <summary>
    /// Views read and write plain lists in the record by position, so an older, shorter list must
    /// still load.
    /// </summary>
    [Fact]
    public void ScaleView_OfARecordBeforeTheRelativeFlag_ReadsItAsFalse_AndViewsNameThemselves()
    {
        var old = new ScaleEffectorData { intValues = new() { 1 } };
        Assert.False(old.UseRelativeScale);
        // The missing flag is filled in as 0, so the list has both entries after the read.
        Assert.Equal(new[] { 1, 0 }, old.intValues);

        var slide = new SlideEffectorData { intValues = new(), vectorValues = new() };
        slide.Offset = new Vector3(1, 2, 3);
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, slide.vectorValues); // setters grow the bag
        // Setting a value extends its list, but reading a required one that is absent throws; here
        // the integer list is empty.
        Assert.Throws<InvalidDataException>(() => slide.OffScreen);
        Assert.Equal("Tessivar.Effects.Internal.SlideEffectorData", slide.instanceTypeClass);
        Assert.Equal(typeof(Effector), new EffectorData().InstanceType);
    }
}

/// <summary>The sound effector with an audio service present.</summary>
public sealed class SoundEffectorTests : EffectsTestBase
{
    /// <summary>
    /// The service is given by type name. Starting it empties the static list of played sounds, so
    /// the test sees its own sounds alone.
    /// </summary>
    public SoundEffectorTests() : base("EffectsTests.FakeAudioService") { }

    [Fact]
    public void Sound_PlaysOncePerPassByKey_ResetStopsIt_EmptyKeyIsAnError()
    {
        // Checked first because, with no service, the effector stays silent and logs nothing,
        // which would make the later failures hard to read.
        Assert.NotNull(Core.GetService<Tessivar.IAudioService>());
        var effect = AddEffect(new GameObject("Host"), Linear(0.25f, new EffectorData[]
        {
            new PlaySoundEffectorData { SoundKey = "whoosh" },
            new PlaySoundEffectorData { SoundKey = "" },
        }));

        // Two full plays give one sound and one empty-key error each, so both counts below are 2.
        for (int pass = 0; pass < 2; pass++)
        {
            effect.Play();
            RunUntil("the play ends", () => !effect.IsPlaying, 60);
        }

        Assert.Equal(new[] { "whoosh", "whoosh" }, FakeAudioService.Played.Select(s => s.Key));
        Assert.Equal(2, Errors.Count(e => e == "Audio key is not filled")); // once per pass as well

        effect.PlayReverse();
        // The sound is there without a tick, since the first frame of the reverse play already
        // leaves 0.
        var last = FakeAudioService.Played[^1];
        Assert.True(last.IsPlaying);
        effect.ResetEffect();
        // Reset stops the sound from the current pass, and does so exactly once.
        Assert.Equal((false, 1), (last.IsPlaying, last.Stops));
    }
}
