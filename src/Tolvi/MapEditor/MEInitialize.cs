using Tolvi.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.ScriptHost;

namespace Tolvi.MapEditor;

/// <summary>
/// Start-up of the editor scene: loads the data configuration and starts the scripts when the load
/// reports, whether or not it succeeded, so a designer can work with missing lists.
/// </summary>
/// <remarks>
/// A failed load reports once per failed list. The scripts start on the first report only: the
/// script runtime refuses to be started twice, and later reports are logged instead.
/// </remarks>
public sealed class MEInitialize : Behaviour
{
    private bool _started;

    protected override void Awake() => DataResource.LoadDataConfig(OnDataConfigLoaded);

    /// <summary>One report of the data configuration load.</summary>
    public void OnDataConfigLoaded(bool loaded)
    {
        if (!loaded)
            Log.Warning("[MEInitialize] a data configuration list failed to load; the editor starts without it");
        if (_started)
            return;
        _started = true;
        if (!EngineObject.Exists(LuaManager.Instance))
        {
            Log.Error("[MEInitialize] no script runtime in the scene; the editor's scripts cannot start");
            return;
        }
        LuaManager.Instance!.Initialize([]);
    }
}
