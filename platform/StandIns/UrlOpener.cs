using Engine;

namespace Platform;

/// <summary>Opens a URL for the player (the browser). Main thread.</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}

/// <summary>The engine's shell: absolute http and https links (and store links) only; headless worlds record them.</summary>
public sealed class ShellUrlOpener : IUrlOpener
{
    public void OpenUrl(string url) => Shell.OpenUrl(url);
}
