extern alias sdk;

namespace CoreTests;

/// <summary>The SDK's global facade, reached through the assembly alias (this project has a namespace named like it).</summary>
internal static class ExternAccess
{
    public static void SetCoreConfig(Tessivar.Config.Config? config) => sdk::Core.Config = config;
}
