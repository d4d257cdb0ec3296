using Engine;

/// <summary>Small helpers of the economy's screens for scene references that may be unset or destroyed.</summary>
static class EconomyUi
{
    /// <summary>Plays one of the sound manager's one-shots; silent without a sound manager.</summary>
    public static void PlaySound(Func<SoundManager, AudioSource?> pick)
    {
        var manager = SoundManager.instance;
        if (manager.IsAlive()) manager!.PlayOnce(pick(manager));
    }

    public static void SetActive(GameObject? o, bool value)
    {
        if (o.IsAlive()) o!.SetActive(value);
    }
}

/// <summary>A handler of the level loader's <see cref="LevelLoader.OnLevelLoaded"/>, removed from the loader it was added to.</summary>
sealed class LevelLoadedSubscription(Action<string> handler)
{
    LevelLoader? loader;

    /// <summary>Listens to the live loader; nothing without one.</summary>
    public void Add()
    {
        if (loader is not null || !LevelLoader.instance.IsAlive()) return;
        loader = LevelLoader.instance;
        loader!.OnLevelLoaded += handler;
    }

    public void Remove()
    {
        if (loader is not null) loader.OnLevelLoaded -= handler;
        loader = null;
    }
}
