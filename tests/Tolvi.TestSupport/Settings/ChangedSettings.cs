using System.Text.Json.Nodes;
using Tolvi.Content.Format.Settings;

namespace Tolvi.TestKit;

/// <summary>The build's settings file with some values changed, so that a test sees whether a value really comes from the file.</summary>
public static class ChangedSettings
{
    public static BuildSettings Of(Dictionary<string, JsonNode> changes)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName)))!.AsObject();
        foreach (var (key, value) in changes)
            json[key] = value;
        return BuildSettings.Parse(json.ToJsonString(), "changed settings");
    }
}
