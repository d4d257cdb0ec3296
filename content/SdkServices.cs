namespace GameContent;

/// <summary>
/// The service start finds implementations by reflection over the assemblies the application
/// references, and an assembly counts only when code names one of its types. Services that are
/// reached only through their configured type name are named here, so their assemblies are found.
/// </summary>
internal static class SdkServices
{
    internal static readonly Type[] ReachedByConfiguredName =
    {
        typeof(Tessivar.Localization.LocalizationService),
    };
}
