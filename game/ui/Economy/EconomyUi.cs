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
