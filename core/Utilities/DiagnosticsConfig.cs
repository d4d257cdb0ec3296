using Tessivar.Config;

namespace Tessivar;

/// <summary>The "diagnostics" node: whether <see cref="Exceptions.Throw"/> throws. Off unless the configuration says so.</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    public const string NodeKey = "diagnostics";
    public const string FileName = "Diagnostics Config Node";

    public bool throwExceptions;

    public override string Key => NodeKey;
}
