using Tolvi.Engine.Content;
using Tolvi.Engine.Core;

namespace Tolvi.ScriptHost;

/// <summary>Holds one authored asset reference for scripts to load.</summary>
public sealed class AssetRefContainer : Behaviour
{
    public AssetReference? assetRef { get; set; }
}
