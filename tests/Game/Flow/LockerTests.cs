/*
 * Exercises Locker in two settings. The theory builds a bare scene holding one entry and a
 * MenuManager, runs one frame and reads what Locker filled in and which button stayed active. The
 * fact adds a Locker to a running MenuRun and calls its button methods directly, following the
 * result through the preferences and the active scene.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Flow;

public sealed class LockerTests
{
    /// <summary>
    /// Unlock is expected for one combination, locked with setupAds false. An unlocked entry, or a
    /// locked one with setupAds true, shows Play.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    public void An_entry_shows_its_name_and_the_button_its_lock_and_the_advert_switch_call_for(bool locked, bool setupAds, bool playShown, bool unlockShown)
    {
        using var host = new HeadlessHost();
        Locker? locker = null;
        // The builder runs inside LoadScene, so locker is still null until then and is captured
        // for the assertions.
        host.Runtime.Scenes.Register("Maps", () =>
        {
            new GameObject("GameController").AddComponent<MenuManager>().setupAds = setupAds;
            var entry = new GameObject("Harbour");
            locker = entry.AddComponent<Locker>();
            locker.Lock = locked;
            locker.PlayButton = GameObject.Create("Play", entry.Transform);
            locker.UnlockButton = GameObject.Create("Unlock", entry.Transform);
            locker.NoTrack = GameObject.Create("Name", entry.Transform).AddComponent<Text>();
        });
        host.LoadScene("Maps");
        host.Step();

        Assert.Equal(setupAds, locker!.setupAds);
        Assert.Equal("Harbour", locker.sceneName);
        Assert.Equal("Harbour", locker.NoTrack!.Value);
        Assert.Equal(playShown, locker.PlayButton!.ActiveSelf);
        Assert.Equal(unlockShown, locker.UnlockButton!.ActiveSelf);
    }

    [Fact]
    public void Play_opens_the_driving_scene_through_the_menu_and_unlock_does_nothing()
    {
        using var run = new MenuRun();
        var entry = new GameObject(run.Host.Runtime, "Mountain");
        var locker = entry.AddComponent<Locker>();
        // The lock affects which button shows, not what TombolPlay does: this locked entry still
        // opens the driving scene.
        locker.Lock = true;
        run.Step();
        Assert.Same(run.Menu, locker.menuManager);

        locker.TombolUnlock();
        run.Step();
        Assert.False(run.Loader!.m_Loading);
        Assert.Equal("Menu", run.Host.Runtime.Scenes.ActiveSceneName);

        locker.TombolPlay();
        Assert.Equal("Offline", run.Prefs.GetString("GameType"));
        run.Step();
        Assert.Equal(MenuManager.PlayScene, run.Host.Runtime.Scenes.ActiveSceneName);
    }
}
