using Engine;

namespace Platform;

/// <summary>Opens a URL for the player (the browser). Main thread.</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}

/// <summary>
/// Opens only absolute http and https URLs, and refuses the rest with a warning. Without a
/// delegate it logs the request; the app passes the engine's desktop opener.
/// </summary>
public sealed class PolicyUrlOpener(Action<string>? open = null) : IUrlOpener
{
    public void OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            EngineConsole.Warning($"Refused to open '{url}': only absolute http and https links open");
            return;
        }
        if (open is null) EngineConsole.Info($"Open URL requested: {url}");
        else open(url);
    }

    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;
}
