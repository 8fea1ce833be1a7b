using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Login;
using Tolvi.Platform.Notifications;
using Tolvi.Platform.Purchase;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Services;

/// <summary>
/// The sample content's services screen in a real window, clicked through like a tester would:
/// every path of the stand-ins, checked by what the scripts received (their "[services]" log lines).
/// The screenshots land next to the test binaries under "screenshots".
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class ServicesScreenWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-services-").FullName;
    private readonly DrawList _list = new();
    private readonly List<string> _received = [];
    private readonly IDisposable _listener;
    private GameHost? _host;

    public ServicesScreenWindowTests()
    {
        _listener = Log.Listen((_, line) =>
        {
            if (line.StartsWith("[services] ", StringComparison.Ordinal))
                lock (_received)
                    _received.Add(line["[services] ".Length..]);
        });
    }

    private string Writable => Path.Combine(_directory, "w");

    public void Dispose()
    {
        _host?.Dispose();
        _listener.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [WindowFact]
    public void Every_path_of_the_services_screen_reaches_the_scripts()
    {
        OpenServices(TestSettings.With(("Ads.DesktopVideoSeconds", "2"), ("Ads.DesktopLoadMilliseconds", "300")));
        Shot("services.png");
        Assert.Contains("products 3", Received());

        // A video watched to the end rewards; the window losing its focus pauses its countdown.
        WaitFor("ad ready=true");
        ClickOn("WatchAd");
        var overlay = Wait(() => SceneManager.FindObjectOfType<AdOverlay>());
        Shot("services-ad.png");
        _host!.Runtime.SetFocused(false);
        var left = overlay.SecondsLeft;
        Frames(90);
        Assert.True(overlay.Paused);
        Assert.Equal(left, overlay.SecondsLeft);
        _host.Runtime.SetFocused(true);
        Wait(() => overlay.Ended ? overlay : null);
        Shot("services-ad-ended.png");
        ClickOn("AdOverlay/Close");
        WaitFor("ad closed reward=true message=-");

        // Closed before the end: no reward.
        WaitFor("ad ready=true", after: "ad closed reward=true message=-");
        ClickOn("WatchAd");
        Wait(() => SceneManager.FindObjectOfType<AdOverlay>());
        ClickOn("AdOverlay/Close");
        WaitFor("ad closed reward=false message=-");

        // Log in through the dialog; the next login answers from the stored token; after logout a cancel.
        ClickOn("Login");
        var dialog = Wait(() => SceneManager.FindObjectOfType<SignInDialog>());
        Type(dialog.NameField, "Ana");
        Type(dialog.EmailField, "ana@example.org");
        Shot("services-sign-in.png");
        ClickOn("SignInDialog/Box/SignIn");
        var login = WaitFor("login result=true name=Ana email=ana@example.org");
        Assert.Contains("log=Profile Success Response=", login);
        Assert.Null(SceneManager.FindObjectOfType<SignInDialog>());
        ClickOn("Login");
        WaitFor("log=Login cached status");
        Assert.Null(SceneManager.FindObjectOfType<SignInDialog>());
        ClickOn("Logout");
        ClickOn("Login");
        Wait(() => SceneManager.FindObjectOfType<SignInDialog>());
        ClickOn("SignInDialog/Box/Cancel");
        WaitFor("login result=false name=- email=- token=- log=Login Cancelled - Check log for details");

        // A purchase, then a cancelled one.
        ClickOn("BuyProduct1");
        Wait(() => SceneManager.FindObjectOfType<PurchaseDialog>());
        Shot("services-purchase.png");
        ClickOn("PurchaseDialog/Box/Buy");
        var paid = WaitFor("purchase status=0 product=coins_100 order=TOLVI.");
        Assert.Contains("message=purchased", paid);
        ClickOn("BuyProduct2");
        Wait(() => SceneManager.FindObjectOfType<PurchaseDialog>());
        ClickOn("PurchaseDialog/Box/Cancel");
        WaitFor("purchase status=1 product=coins_550");

        // A reminder in 10 seconds shows as a toast when due.
        ClickOn("Notify");
        WaitFor("notification in 10 s");
        var toast = Wait(() => SceneManager.FindObjectOfType<NotificationToast>(), seconds: 14);
        Assert.Equal("Tolvi", toast.Title);
        Shot("services-notification.png");
        // With a full list of results every part of the screen is still whole and apart from the others.
        var screen = SceneManager.Find("ServicesScreen")!;
        Assert.All(ScreenLayout.Overlapping([ScreenLayout.Children(screen.Transform)], Tolvi.Engine.Core.Screen.Width, Tolvi.Engine.Core.Screen.Height), problem => Assert.Fail(problem));
        Assert.All(ScreenLayout.Overflowing(screen), problem => Assert.Fail(problem));

        // Paid, and the game dies before its scripts hear of it: the next run restores it.
        ClickOn("BuyProduct2");
        Wait(() => SceneManager.FindObjectOfType<PurchaseDialog>()).BuyButton.OnClick.Invoke();
        _host.Dispose();
        _host = null;
        Assert.DoesNotContain(Received(), l => l.StartsWith("purchase status=0 product=coins_550", StringComparison.Ordinal));
        OpenServices(BuildSettings.Current);
        ClickOn("Restore");
        WaitFor("purchase status=0 product=coins_550 order=TOLVI.", after: "restore");
        Assert.Contains(Received(), l => l.Contains("message=restored", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_show_failure_closes_without_reward_with_its_description()
    {
        OpenServices(TestSettings.With(("Ads.DesktopLoadMilliseconds", "300"), ("Ads.DesktopShowFailureCode", "520"), ("Ads.DesktopShowFailureDescription", "Video failed to play")));
        WaitFor("ad ready=true");
        ClickOn("WatchAd");
        WaitFor("ad closed reward=false message=Video failed to play");
        Assert.Null(SceneManager.FindObjectOfType<AdOverlay>());
    }

    private void OpenServices(BuildSettings settings)
    {
        // The test alone says when the window has focus: windows other test runs open on the same screen take it.
        _host = HostFrames.StartInWindow(new DesktopOptions { WritableDirectory = Writable, LogEnabled = true, TestMode = true }, settings, reportsFocus: false);
        Wait(() => SceneManager.Find("ServicesButton"), seconds: 40);
        ClickOn("ServicesButton");
        Wait(() => SceneManager.Find("ServicesScreen"));
        Frames(10);
        // One click, one screen: a second one would hear every event and click twice.
        Assert.Single(SceneManager.FindObjectsOfType<Button>(), b => b.SceneObject.Name == "WatchAd");
    }

    private List<string> Received()
    {
        lock (_received)
            return [.. _received];
    }

    /// <summary>The first received line with <paramref name="fragment"/> (after the last line starting with <paramref name="after"/>), waiting for it.</summary>
    private string WaitFor(string fragment, string? after = null) => Wait(() =>
    {
        var lines = Received();
        var from = after is null ? 0 : lines.FindLastIndex(l => l.StartsWith(after, StringComparison.Ordinal)) + 1;
        return lines.Skip(from).FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
    }) ?? throw new InvalidOperationException("unreachable");

    private T Wait<T>(Func<T?> found, double seconds = 20) where T : class
    {
        T? value = null;
        if (Hands.Until(() => (value = found()) is not null, maxFrames: int.MaxValue, seconds: seconds))
            return value!;
        throw new Xunit.Sdk.XunitException($"not reached within {seconds} s; the scripts received:\n{string.Join("\n", Received())}");
    }

    private void Frame() => HostFrames.Step(_host!, _list);

    private void Frames(int count) => Hands.Frames(count);

    private void Shot(string name) => HostFrames.Steps(_host!, _list, 4, name);

    /// <summary>A press and release at the centre of the named object (a path from a root object), in y-up window pixels.</summary>
    private void ClickOn(string path)
    {
        var names = path.Split('/');
        var target = Wait(() => SceneManager.Find(names[0])) is var root && names.Length > 1 ? root.Transform.Find(string.Join('/', names[1..]))!.SceneObject : root;
        Frames(2);
        Hands.Click(PlayerHands.Centre(target.RectTransform!));
    }

    private void Type(InputField field, string text)
    {
        ClickOn(field.SceneObject.Transform.Parent!.Parent!.SceneObject.Name + "/Box/" + field.SceneObject.Name);
        Hands.Type(text);
        Assert.Equal(text, field.Text);
    }

    private PlayerHands Hands => new(_host!.Runtime.Input, Frame);
}
