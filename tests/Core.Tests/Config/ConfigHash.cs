namespace Tessivar.Data.Config;

/// <summary>Stands in for the digest the content build generates; tests set it.</summary>
public static class ConfigHash
{
    public static string HashValue = "";
}
