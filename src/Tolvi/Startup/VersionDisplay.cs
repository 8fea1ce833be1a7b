using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.Startup;

/// <summary>Shows the client version as "v" followed by it.</summary>
public sealed class VersionDisplay : Behaviour
{
    /// <summary>The widget that shows the version; set in the scene, read and replaced by scripts.</summary>
    public UIText? versionText;

    protected override void Awake() => SetVersion(ProjectConfig.CLIENT_VERSION);

    /// <summary>Shows "v" followed by <paramref name="version"/>.</summary>
    public void SetVersion(string version)
    {
        if (EngineObject.Exists(versionText))
            versionText!.Text = "v" + version;
    }
}
