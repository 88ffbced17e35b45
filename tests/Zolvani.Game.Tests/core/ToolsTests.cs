/*
 * Checks that Tools.OpenApp validates a package id, hands it to the registered IAppLauncher and
 * returns that launcher's answer. FakeLauncher records the ids it is asked for, so a test can tell
 * a refusal before the launcher from a refusal by it.
 */
using Zolvani.Engine;
using Zolvani.Platform;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

public sealed class ToolsTests : CoreTestBase
{
    private sealed class FakeLauncher(bool installed) : IAppLauncher
    {
        public List<string> asked = new();
        public bool TryLaunch(string bundleId) { asked.Add(bundleId); return installed; }
    }

    [Fact]
    public void By_default_no_app_is_installed_and_the_attempt_is_logged()
    {
        Assert.False(Tools.OpenApp("com.partner.game"));
        Assert.Contains(logs, l => l.message.Contains("com.partner.game"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_registered_launcher_is_asked_for_the_package_and_its_answer_returned(bool installed)
    {
        var launcher = new FakeLauncher(installed);
        Runtime.Current.Services.Register<IAppLauncher>(launcher);

        // Upper case, an underscore and a digit inside a segment are accepted, and the id arrives
        // unchanged.
        Assert.Equal(installed, Tools.OpenApp("com.Partner_2.game9"));
        Assert.Equal(["com.Partner_2.game9"], launcher.asked);
    }

    [Theory]
    [InlineData("")]
    [InlineData("com.x; rm -rf ~")]
    [InlineData("$(reboot)")]
    [InlineData("com.x && calc")]
    [InlineData("com..x")]
    [InlineData(".com.x")]
    [InlineData("com.x.")]
    [InlineData("9com.x")]
    [InlineData("com/x")]
    [InlineData("com.x\n")]
    public void A_malformed_package_id_never_reaches_the_launcher(string bundleId)
    {
        // This launcher would answer true, so a false result must come from the id check. The
        // trailing newline case matters because $ in a .NET pattern also matches just before a
        // final newline.
        var launcher = new FakeLauncher(true);
        Runtime.Current.Services.Register<IAppLauncher>(launcher);

        Assert.False(Tools.OpenApp(bundleId));
        Assert.Empty(launcher.asked);
    }
}
