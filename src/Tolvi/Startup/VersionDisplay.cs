using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.Startup;

/// <summary>Shows the client version as "v" followed by it.</summary>
public sealed class VersionDisplay : Behaviour
{
    /// <summary>The widget that shows the version; set in the scene, read and replaced by scripts.</summary>
    /// lua: display.versionText -> UIText (read and write)
    public UIText? versionText;

    protected override void Awake() => SetVersion(ProjectConfig.CLIENT_VERSION);

    /// <summary>Shows "v" followed by <paramref name="version"/>.</summary>
    /// lua: display:SetVersion(version) -> nil
    public void SetVersion(string version)
    {
        if (EngineObject.Exists(versionText))
            versionText!.Text = "v" + version;
    }
}
