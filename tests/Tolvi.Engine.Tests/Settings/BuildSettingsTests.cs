/*
 * Checks how build settings are read from JSON text, overridden from the environment and refused
 * when they are wrong. Parse takes the text, a name used in error messages and an optional lookup
 * function for overrides; the typed getters then convert a value when it is asked for. Syntax
 * errors therefore come from Parse, and missing or mistyped values from the getters.
 */
using Tolvi.Content.Format.Settings;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Settings;

public class BuildSettingsTests : EngineTest
{
    private const string Json = """{ "Client.Version": "1.12.0", "Client.TestMode": false, "Des.SBox": [14, 4], "Count": 3 }""";

    [Fact]
    public void Values_come_from_the_file_unless_the_environment_overrides_them()
    {
        // The variable's name is TOLVI_ plus the key with its dots turned into underscores. A
        // string is given bare, an array as JSON text.
        var environment = new Dictionary<string, string> { ["TOLVI_Client_Version"] = "2.0.0", ["TOLVI_Des_SBox"] = "[1, 2, 3]" };
        var settings = BuildSettings.Parse(Json, "test.json", key => environment.GetValueOrDefault(key));

        Assert.Equal("2.0.0", settings.GetString("Client.Version"));
        Assert.False(settings.GetBool("Client.TestMode"));
        Assert.Equal([1, 2, 3], settings.GetIntArray("Des.SBox"));
        Assert.Equal(3, settings.GetInt("Count"));
        Assert.Equal("fallback", settings.GetString("Missing", "fallback"));
    }

    /// <summary>
    /// "Missing" is absent from the file, while "Count" is there but holds the number 3.
    /// </summary>
    [Theory]
    [InlineData("Missing", "is missing from 'test.json'")]
    [InlineData("Count", "must be true or false")]
    public void A_missing_or_mistyped_setting_names_the_key_and_the_file(string key, string message)
    {
        var settings = BuildSettings.Parse(Json, "test.json");
        var error = Assert.Throws<BuildSettingsException>(() => settings.GetBool(key));
        Assert.Contains(key, error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The second text is well-formed JSON, but its root is an array, and it is refused with the
    /// same message.
    /// </summary>
    [Theory]
    [InlineData("{\n \"a\": }", "line 2")]
    [InlineData("[\"a\", 1]", "line 1")]
    public void A_settings_file_that_is_not_a_json_object_is_refused_with_its_line(string json, string line)
    {
        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Parse(json, "bad.json"));
        Assert.Contains($"'bad.json' is not valid JSON ({line})", error.Message);
    }

    [Fact]
    public void A_settings_file_may_have_comments_and_trailing_commas()
    {
        var settings = BuildSettings.Parse("{\n  // the port\n  \"Port\": 8080,\n}", "test.json");
        Assert.Equal(8080, settings.GetInt("Port"));
    }

    [Fact]
    public void The_shipped_settings_file_has_a_61_character_printable_content_key()
    {
        // The lookup returns null for every key, so a variable set on the machine can't replace
        // the value in the file.
        var key = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName), _ => null).GetString("Content.Key");
        Assert.Equal(61, key.Length);
        // 0x21 to 0x7E is printable ASCII without the space.
        Assert.All(key, c => Assert.InRange(c, (char)0x21, (char)0x7E));
    }
}
