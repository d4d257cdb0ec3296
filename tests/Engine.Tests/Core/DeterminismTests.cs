/*
 * Hashes the world after a scripted four-second drive and compares runs, so that any randomness
 * the seed does not govern shows as a mismatch. ScriptedRun restarts the engine with a seed,
 * spawns five cars steered by keys, noise and random numbers, then returns the hash; the tests
 * call it twice with equal or different seeds.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

/// <summary>Drives with the keys, wanders with noise and spawns at random: everything a run can vary by.</summary>
public sealed class Wanderer : Component
{
    public static Template? Crumb;
    float speed;

    protected override void OnStarted()
    {
        speed = Rng.Range(1f, 3f);
        StartRoutine(DropCrumbs());
    }

    protected override void OnFixedStep()
    {
        // Opposite keys cancel, and the noise adds at most half a key either way, so steer stays
        // within -1.5 to 1.5, or 135 degrees per second.
        float steer = (Input.GetKey(Key.Left) ? -1 : 0) + (Input.GetKey(Key.Right) ? 1 : 0) + (Noise.Perlin(Time.Now, speed) - 0.5f);
        Transform.Rotate(Vec.Up, steer * 90f * Time.DeltaTime);
        Transform.Position += Transform.Forward * speed * Time.DeltaTime;
    }

    IEnumerator DropCrumbs()
    {
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(0.1f, 0.4f));
            var crumb = Objects.Instantiate(Crumb!, Transform.Position, Quat.Euler(0, Rng.Range(0, 360), 0));
            if (Rng.Value < 0.3f) Objects.Destroy(crumb);
        }
    }
}

public sealed class DeterminismTests : EngineTestBase
{
    ulong ScriptedRun(int seed = 2024)
    {
        Restart(DefaultOptions with { Seed = seed });
        Wanderer.Crumb = new Template("Crumb", () => new GameObject("Crumb"));
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject($"Car {i}");
            go.Transform.Position = new Vector3(i * 3, 0, 0);
            go.AddComponent<Wanderer>();
        }
        for (int second = 0; second < 4; second++)
        {
            Driver.KeyDown(second % 2 == 0 ? Key.Left : Key.Right);
            Time.TimeScale = second == 2 ? 1.3f : 1f;
            RunSeconds(1);
            Driver.KeyUp(Key.Left);
            Driver.KeyUp(Key.Right);
        }
        return StateHash.Of(World);
    }

    [Fact]
    public void TheSameScriptedRunTwice_GivesTheSameStateHash()
    {
        ulong first = ScriptedRun();
        ulong second = ScriptedRun();
        Assert.True(first == second, $"runs differ: {first:X16} vs {second:X16}");
        // The five cars are roots themselves, so the bound lies just above them: equal hashes
        // should not come from runs that left no crumbs.
        Assert.True(World.Scenes.Active.RootCount > 5, "the run spawned objects");
    }

    [Fact]
    public void TheSameScriptWithAnotherSeed_GivesAnotherHash() => Assert.NotEqual(ScriptedRun(2024), ScriptedRun(7));
}
