/*
 * Applies build settings to the process-wide configuration and reads the values back from the
 * static members that the rest of the program uses. Apply covers identity, keys and script limits,
 * and ApplyEndpoints covers the service URLs, for which it also takes an optional content server
 * address. As these values outlive a test, Dispose puts the current build settings back after each
 * one.
 */
using System.Text.Json.Nodes;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Platform;
using Tolvi.Platform.Support;
using Tolvi.ScriptHost;
using Tolvi.Security;
using Tolvi.Startup;
using Tolvi.TestKit;

namespace Tolvi.Tests.Startup;

/// <summary>The build configuration from a settings file whose every value differs from the code's defaults.</summary>
// The ciphers and the configuration are the process's: these tests run apart from all others.
[Collection(EngineRuntimeCollection.Name)]
public sealed class BuildConfigurationTests : IDisposable
{
    /// <summary>
    /// Expected back character for character as the database password, quotes and braces included.
    /// </summary>
    private const string ContentKey = "n$)/BsGWuOl=]%!^s+bu.$dIXzB8~+MGt&gdea+'dHu'M}%dEvi71./j*xcix";

    /// <summary>
    /// The property is read for its side effect alone, before a test touches the configuration.
    /// </summary>
    public BuildConfigurationTests() => _ = TestEnvironment.WritableDirectory;

    /// <summary>
    /// Both calls are needed, since the tests change the endpoints as well as the values set by
    /// Apply. This also undoes the altered S-box table, because the settings carry a table of their
    /// own.
    /// </summary>
    public void Dispose()
    {
        BuildConfiguration.Apply(BuildSettings.Current);
        BuildConfiguration.ApplyEndpoints(BuildSettings.Current, null);
    }

    [Fact]
    public void Every_value_is_taken_from_the_settings_file()
    {
        var settings = ChangedSettings.Of(new()
        {
            ["Application.Identifier"] = "com.example.changed",
            ["Client.Version"] = "3.4.5",
            ["Client.TestMode"] = true,
            ["Client.LogEnabled"] = true,
            ["Client.HeaderKey"] = "Changed-Client",
            ["Startup.CheckVersionUrl"] = "https://versions.example/api/checkupdate",
            ["Startup.CheckVersionUrlTestMode"] = "http://versions.example/checkupdate",
            ["Startup.PingUrl"] = "https://ping.example/ping",
            ["Startup.PingUrlTestMode"] = "http://ping.example/ping/",
            ["Attribution.AppTokenIos"] = "changedios01",
            ["Attribution.AppTokenAndroid"] = "changedand01",
            ["Support.AppKey"] = "changed_key",
            ["Support.Domain"] = "changed.example",
            ["Support.AppId"] = "changed_id",
            ["Content.Key"] = ContentKey,
            ["Security.DesKey"] = "12345678",
            ["Security.Base32Alphabet"] = "ZYXWVUTSRQPNMKJIHGFEDCBA98765432",
            ["Lua.MemoryLimitMB"] = 64,
            ["Lua.CallTimeLimitSeconds"] = 2,
        });

        BuildConfiguration.Apply(settings);
        // A content server is passed as well, yet the four URLs named in the settings must win
        // over it.
        BuildConfiguration.ApplyEndpoints(settings, new Uri("http://127.0.0.1:1/"));

        // Comparing tuples checks a group of values in one assertion, and a failure shows the
        // whole group.
        Assert.Equal(("com.example.changed", "3.4.5", true, true, "Changed-Client"),
            (PlatformInterface.Instance.GetPackageName(), ProjectConfig.CLIENT_VERSION, ProjectConfig.IS_TEST_MODE, ProjectConfig.IS_LOG_ENABLED, ProjectConfig.NET_CLIENT_HEADER_KEY));
        Assert.Equal(("https://versions.example/api/checkupdate", "http://versions.example/checkupdate", "https://ping.example/ping", "http://ping.example/ping/"),
            (InitializeManager.CHECK_VERSION_URL, InitializeManager.CHECK_VERSION_URL_TEST_MODE, PreInit.PING_URL, PreInit.PING_URL_TEST_MODE));
        Assert.Equal(("changedios01", "changedand01"), (PreInit.AttributionKeys.TokenIos, PreInit.AttributionKeys.TokenAndroid));
        Assert.Equal(("changed_key", "changed.example", "changed_id"), (AiHelpManager.AiHelpAppKey, AiHelpManager.AiHelpDomain, AiHelpManager.AiHelpAppId));
        Assert.Equal((ContentKey, "12345678", "ZYXWVUTSRQPNMKJIHGFEDCBA98765432"), (SQLiteDatabase.Password, EncryptionHandler.DES_KEY, Base32.ALPHABET_MAP));
        // The settings hold megabytes and seconds: 64 becomes 64 * 1,048,576 = 67,108,864 bytes,
        // and 2 becomes a two-second TimeSpan.
        Assert.Equal((64L << 20, TimeSpan.FromSeconds(2)), (ScriptLimits.Configured.MemoryBytes, ScriptLimits.Configured.CallTime));
    }

    [Fact]
    public void Endpoints_the_settings_leave_empty_are_those_of_the_content_server()
    {
        // Relies on the current settings leaving all four URLs empty. Each is then built from the
        // server's address; the test-mode version check drops the "api/" part, and the test-mode
        // ping ends in a slash.
        BuildConfiguration.ApplyEndpoints(BuildSettings.Current, new Uri("http://127.0.0.1:4711/"));

        Assert.Equal(("http://127.0.0.1:4711/api/checkupdate", "http://127.0.0.1:4711/checkupdate", "http://127.0.0.1:4711/ping", "http://127.0.0.1:4711/ping/"),
            (InitializeManager.CHECK_VERSION_URL, InitializeManager.CHECK_VERSION_URL_TEST_MODE, PreInit.PING_URL, PreInit.PING_URL_TEST_MODE));
    }

    [Fact]
    public void The_sbox_table_of_the_settings_is_the_one_the_cipher_uses()
    {
        // ToArray makes a copy, so swapping the first two entries leaves the standard table itself
        // untouched.
        var table = DesEncryption.StandardSBoxTable.ToArray();
        (table[0], table[1]) = (table[1], table[0]);
        // The table is process-wide state, so it is set explicitly instead of trusting what ran
        // earlier.
        DesEncryption.SetSBoxTable(DesEncryption.StandardSBoxTable);
        var standard = EncryptionHandler.Encrypt("a text to encipher");

        BuildConfiguration.Apply(ChangedSettings.Of(new() { ["Security.DesSBox"] = new JsonArray([.. table.Select(v => (JsonNode)v)]) }));
        var changed = EncryptionHandler.Encrypt("a text to encipher");
        // Sets the same table directly, without the settings. Nothing else changes between the
        // last two encryptions, so their equality shows that Apply had handed over exactly this
        // table; the inequality alone could also come from a different key.
        DesEncryption.SetSBoxTable(table);

        Assert.NotEqual(standard, changed);
        Assert.Equal(EncryptionHandler.Encrypt("a text to encipher"), changed);
    }
}
