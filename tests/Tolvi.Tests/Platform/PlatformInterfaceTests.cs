/*
 * Checks the Android, base and desktop variants of the platform interface, and the errors of the
 * Java bridge beneath the Android one. Variants are mostly built directly; only the desktop test
 * goes through the static PlatformInterface.Instance, which is why the class shares the
 * PlatformState collection.
 */
using Tolvi.Platform;
using Tolvi.Platform.Java;

namespace Tolvi.Tests.Platform;

[Collection(nameof(PlatformState))]
public class PlatformInterfaceTests
{
    [Fact]
    public void The_android_variant_asks_the_java_layer_and_names_its_system_android()
    {
        var android = new PlatformInterfaceAndroid();
        var java = JavaBridge.FindClass("tolvi.Platform");

        Assert.Equal("Android", android.GetOSName());
        // The expected texts are asked from the Java class itself, so the test does not depend on
        // the machine's version or language.
        Assert.Equal(java.CallStatic<string>("getOSVersion"), android.GetOSVersion());
        Assert.Equal(java.CallStatic<string>("getLanguage"), android.GetCurrentLanguage());
        Assert.Equal(60, android.GetChannel());
        Assert.False(android.IsSystemIOS());
        Assert.IsType<JavaObject>(android.Activity);
    }

    [Fact]
    public void The_base_class_gives_its_fallbacks_and_one_engine_text_for_os_name_and_version()
    {
        var basic = new PlatformInterface();
        Assert.Equal(("zh_CN", "CN", "zh_CN", 60), (basic.GetLocale(), basic.GetCountry(), basic.GetCurrentLanguage(), basic.GetChannel()));
        Assert.Equal(basic.GetOSName(), basic.GetOSVersion());
        // The joined text is empty only if all three answers are.
        Assert.Equal("", basic.GetMCC() + basic.GetMNC() + basic.GetIMEI());
    }

    [Fact]
    public void The_desktop_variant_is_the_instance_here_and_tells_the_truth_about_the_machine()
    {
        // Drops an instance set by another test, so that the next read of Instance picks the
        // variant for this machine.
        PlatformInterface.Replace(null);
        var desktop = Assert.IsType<PlatformInterfaceDesktop>(PlatformInterface.Instance);
        Assert.NotEqual("Android", desktop.GetOSName());
        Assert.Equal(60, desktop.GetChannel());
        // Accepts "en", "zh_CN" or "zh_Hans_CN", but not "zh-CN".
        Assert.Matches("^[a-z]{2,3}(_[A-Za-z0-9]+)*$", desktop.GetCurrentLanguage());
        desktop.SetString2Clipboard("copied");
        Assert.Equal("copied", desktop.GetStringFromClipboard());
    }

    [Fact]
    public void Every_uuid_is_new_and_36_lower_case_characters()
    {
        var first = new PlatformInterface().GenerateUUID();
        var second = new PlatformInterface().GenerateUUID();
        Assert.NotEqual(first, second);
        // 8 + 4 + 4 + 4 + 12 hexadecimal digits and 4 hyphens make the 36 characters.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
    }

    [Fact]
    public void Java_bridge_errors_reach_the_caller()
    {
        // Three separate failures: an unknown class, an unknown method, and a known method read as
        // the wrong type.
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("tolvi.Nope"));
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("tolvi.Platform").CallStatic<string>("getNothing"));
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("tolvi.Platform").CallStatic<int>("getLocale"));
    }
}
