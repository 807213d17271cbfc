/*
 * Drives the menu through simulated keys instead of its methods. Press feeds a key to the host
 * input over two frames, and the tests read the truck number, the stored selection or the current
 * panel afterwards.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Flow;

public sealed class MenuKeysTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so pressing the same key twice
    /// counts as two presses.
    /// </summary>
    static void Press(MenuRun run, Key key)
    {
        run.Host.Runtime.Input.SetKey(key, true);
        run.Step();
        run.Host.Runtime.Input.SetKey(key, false);
        run.Step();
    }

    [Fact]
    public void In_the_garage_the_arrows_browse_and_return_selects_a_truck_that_can_be_selected()
    {
        using var run = new MenuRun();
        var menu = run.Menu;
        // The home panel is open here, so the arrow must leave truck 0 in place.
        Press(run, Key.Right);
        Assert.Equal(0, menu.CarID);

        menu.TombolGarage();
        Press(run, Key.Right);
        Press(run, Key.Right);
        Assert.Equal(2, menu.CarID);
        Press(run, Key.Left);
        Assert.Equal(1, menu.CarID);

        // Truck 1 is locked: Return does nothing.
        Press(run, Key.Enter);
        // Checks for the key itself, since GetInt gives 0 for a missing entry and could not tell
        // that from truck 0 being selected.
        Assert.False(run.Prefs.HasKey(ProfileKeys.CarId));
        Press(run, Key.Left);
        Press(run, Key.Enter);
        Assert.Equal(0, run.Prefs.GetInt(ProfileKeys.CarId));
        Assert.True(run.Prefs.HasKey(ProfileKeys.CarId));
    }

    [Fact]
    public void Escape_closes_an_open_dialog_first_and_then_goes_back_to_the_home_panel()
    {
        using var run = new MenuRun();
        var menu = run.Menu;
        menu.TombolSound();
        menu.AdsNotReady!.SetActive(true);

        Press(run, Key.Escape);
        Assert.False(menu.AdsNotReady.ActiveSelf);
        Assert.Same(menu.soundPanel, menu.CurrentPanel);

        Press(run, Key.Escape);
        Assert.Same(menu.homePanel, menu.CurrentPanel);
        // Already at home with no dialog open, a further Escape changes nothing.
        Press(run, Key.Escape);
        Assert.Same(menu.homePanel, menu.CurrentPanel);
    }

    [Fact]
    public void A_focused_control_keeps_return_and_the_arrows()
    {
        using var run = new MenuRun();
        var events = Ui.CreateEventSystem(run.Host.Runtime);
        run.Menu.TombolGarage();
        var focused = new GameObject(run.Host.Runtime, "Focused");
        run.Step();
        events.SetSelectedGameObject(focused);
        Press(run, Key.Right);
        // In the garage this press would otherwise move to truck 1; the selected object holds it
        // back.
        Assert.Equal(0, run.Menu.CarID);
    }
}
