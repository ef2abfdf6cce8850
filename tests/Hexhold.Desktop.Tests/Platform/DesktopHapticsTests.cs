/*
 * Puts a DesktopHaptics client on a world's platform and counts the taps that GameManager.DoVibro
 * gets through to it while a SoundsOff button switches vibration off and on again.
 */
using Hexhold.Desktop.Clients;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Platform;

public class DesktopHapticsTests
{
    [Fact]
    public void Taps_reach_the_desktop_client_only_while_vibration_is_on_and_it_says_once_that_there_is_no_motor()
    {
        var said = new List<string>();
        var haptics = new DesktopHaptics(said.Add);
        var world = new World(1, SettingsStore.InMemory(), new Hexhold.Engine.Platform { Haptics = haptics });
        var root = new SceneObject("GameManager");
        var gm = root.AddComponent<GameManager>();
        gm.Menu = true;
        var button = new SceneObject("VibroButton");
        var sw = button.AddComponent<SoundsOff>();
        // With this flag set, b_soundsoff toggles the vibration setting, whatever its name
        // suggests.
        sw.vibro = true;
        world.Add(root);
        world.Add(button);
        world.Step();

        gm.DoVibro();
        gm.DoVibro();
        Assert.Equal(2, haptics.Taps);

        sw.b_soundsoff();                 // vibration off
        gm.DoVibro();
        Assert.Equal(2, haptics.Taps);
        // The stored value is inverted: 1 means vibration is off.
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.Vibro));

        sw.b_soundsoff();
        gm.DoVibro();
        Assert.Equal(3, haptics.Taps);
        Assert.Equal(new[] { DesktopHaptics.NoMotorMessage }, said);
    }
}
