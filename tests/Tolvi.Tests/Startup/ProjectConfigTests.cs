/*
 * Checks what ProjectConfig makes of the platform's answers, with a fixed platform put in place
 * through PlatformInterface.Replace, and two values that come from the build settings. The
 * platform is shared by the process, so Dispose passes null to Replace after each test.
 */
using Tolvi.Platform;
using Tolvi.Startup;

namespace Tolvi.Tests.Startup;

[Collection(nameof(PlatformState))]
public sealed class ProjectConfigTests : IDisposable
{
    public void Dispose() => PlatformInterface.Replace(null);

    /// <summary>
    /// Gives the same answers on every machine, so the expected header can be written out in full.
    /// </summary>
    private sealed class FixedPlatform(int channel) : PlatformInterface
    {
        public override int GetChannel() => channel;

        public override string GetOSName() => "Linux";

        public override string GetDeviceModel() => "Box";

        public override string GetOSVersion() => "6.1";

        public override string GetCountry() => "DE";

        public override string GetMCC() => "262";

        public override string GetMNC() => "01";

        public override string GetCurrentLanguage() => "de_DE";
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(61, true)]
    [InlineData(62, false)]
    public void Only_channels_60_and_61_are_the_abroad_version(int channel, bool abroad)
    {
        PlatformInterface.Replace(new FixedPlatform(channel));
        Assert.Equal(abroad, ProjectConfig.IsAbroadVersion());
    }

    [Fact]
    public void The_client_header_fills_the_pattern_with_the_platform_answers_as_they_are()
    {
        PlatformInterface.Replace(new FixedPlatform(61));
        // Channel 61 yields both C61 and "abroad", and the codes 262 and 01 are joined to 26201.
        // The word "stock" comes from none of the answers above.
        Assert.Equal("ver(1.0);game(tolvi#C61#1.12.0#abroad);device(Linux#Box#stock#6.1);system(DE#26201#de_DE)",
            ProjectConfig.GenerateClientHeader("1.12.0"));
    }

    [Fact]
    public void Build_values_come_from_the_settings_file()
    {
        Assert.Equal("1.12.0", ProjectConfig.CLIENT_VERSION);
        Assert.Equal("Tolvi-Client", ProjectConfig.NET_CLIENT_HEADER_KEY);
    }
}
