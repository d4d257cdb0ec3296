/*
 * One object acts as plugins service, remote configuration and tracker; tests feed it and read it
 * through static fields, since configuration creates the instance.
 */
using Tessivar;

namespace CoreTests.Services;

/// <summary>A plugins service with remote values and tracking, configured by type name.</summary>
public sealed class FakePluginsService : CoreService, IPluginsService, IRemoteConfigService, ITrackingService
{
    public static readonly Dictionary<string, string> RemoteValues = new();
    public static readonly List<string> Events = new();

    public event Action? Initialized;

    public IRemoteConfigService RemoteConfig => this;
    public ITrackingService Tracking => this;
    public IPluginsSystem? System => null;

    /// <summary>
    /// A key without a value gives null, not an exception.
    /// </summary>
    public string? GetValue(string key) => RemoteValues.GetValueOrDefault(key);
    public void LogEvent(string eventName) => Events.Add(eventName);

    protected override void Initialize() => Initialized?.Invoke();
    protected override void Deinitialize() { }
}
