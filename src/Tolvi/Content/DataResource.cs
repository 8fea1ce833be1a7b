using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Content;

/// <summary>The six configuration lists of the content, loaded at start-up into <see cref="ConfigMap"/> by list name.</summary>
public static class DataResource
{
    /// <summary>The lists, in loading order; each is "Assets/DataConfig/" + name + ".asset".</summary>
    public static readonly IReadOnlyList<string> ConfigNames =
        ["UITemplateConfig", "SceneConfig", "IslandTemplateConfig", "TextAssetConfig", "ImageFileConfig", "AudioFileConfig"];

    static DataResource()
    {
        ContentSystem.RegisterDataType<ResConfigList>();
    }

    /// <summary>The asset key of the list <paramref name="name"/>.</summary>
    public static string KeyOf(string name) => "Assets/DataConfig/" + name + ".asset";

    /// <summary>The loaded lists by name, kept for the whole run.</summary>
    public static Dictionary<string, ResConfigList> ConfigMap { get => Run.ConfigMap; set => Run.ConfigMap = value; }

    /// <summary>
    /// Loads the six lists at once. <paramref name="callback"/> gets true once all six are in, or false
    /// for each list that fails (and then never true).
    /// </summary>
    public static void LoadDataConfig(Action<bool>? callback)
    {
        var content = ContentSystem.Current ?? throw new InvalidOperationException("No content system is installed (ContentSetup.Start).");
        var remaining = ConfigNames.Count;
        foreach (var name in ConfigNames)
        {
            var key = KeyOf(name);
            Log.Info("DataResource loading " + key);
            content.LoadAsset<ResConfigList>(key).OnCompleted(done =>
            {
                if (done.Status != AsyncStatus.Succeeded)
                {
                    callback?.Invoke(false);
                    return;
                }
                ConfigMap[name] = done.Result!;
                if (--remaining == 0)
                    callback?.Invoke(true);
            });
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Dictionary<string, ResConfigList> ConfigMap = new(StringComparer.Ordinal);
    }
}
