/*
 * Checks how the multisampling choice is made, with no window opened by the tests' own code. The
 * pure decisions in Multisampling are fed renderer strings, an in-memory settings store and a fake
 * environment, while the last test runs the command line with a hook that captures the options
 * meant for the window.
 */
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Choice = Hexhold.Desktop.Window.Multisampling.Choice;

namespace Hexhold.Desktop.Tests.Window;

public sealed class MultisamplingTests
{
    [Theory]
    // renderer strings as Mesa and drivers give them
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void A_software_renderer_is_told_from_its_renderer_string(string renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftware(renderer));

    [Theory]
    // the command line wins; then the stored 0/1; then the renderer (off under software)
    [InlineData(Choice.On, null, true, true)]
    [InlineData(Choice.Off, 1, false, false)]
    [InlineData(Choice.Auto, 1, true, true)]
    [InlineData(Choice.Auto, 0, false, false)]
    [InlineData(Choice.Auto, null, true, false)]
    [InlineData(Choice.Auto, null, false, true)]
    // 2, the options panel's 自动, is the renderer's choice too
    [InlineData(Choice.Auto, 2, true, false)]
    [InlineData(Choice.Auto, 2, false, true)]
    // out of range: ignored with a warning, the renderer decides
    [InlineData(Choice.Auto, 4, true, false)]
    [InlineData(Choice.Auto, -1, false, true)]
    public void The_flag_then_the_setting_then_the_renderer_decide(Choice flag, int? stored, bool software, bool wanted)
    {
        var store = SettingsStore.InMemory();
        // A null row leaves the key unset, which is a different case from a stored 0.
        if (stored is int v) store.SetInt(Multisampling.Key, v);
        var warnings = new List<string>();
        // An explicit flag skips the store altogether, so no warning can come from it.
        var choice = flag != Choice.Auto ? flag : Multisampling.Stored(store, warnings.Add);
        Assert.Equal(wanted, Multisampling.Wanted(choice, software));
        // One warning is expected for a stored value outside 0 to 2, such as 4 or -1. A new row
        // with such a value needs the Auto flag, because otherwise the store is not read and the
        // count stays 0.
        Assert.Equal(stored is int s && s is not (0 or 1 or 2) ? 1 : 0, warnings.Count);
        if (warnings.Count == 1) Assert.Contains("\"Multisampling\"", warnings[0]);
    }

    [Theory]
    [InlineData("1", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "iris", true, false)]
    [InlineData(null, null, false, true)]
    public void Before_the_window_opens_mesa_switches_and_a_missing_render_device_suggest_software(string? always, string? gallium, bool device, bool likely)
    {
        // The lookup answers from the row's values, so the machine's real environment does not
        // affect the result; any other name reads as unset.
        string? Env(string name) => name == "LIBGL_ALWAYS_SOFTWARE" ? always : name == "GALLIUM_DRIVER" ? gallium : null;
        // The rows with a device present turn on the variables alone; the last row sets neither
        // and relies on the missing device.
        Assert.Equal(likely, Multisampling.LikelySoftware(Env, () => device));
    }

    /// <summary>
    /// With no flag the choice stays Auto, and the upper-case OFF row holds the parser to ignoring
    /// case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Choice.Auto)]
    [InlineData(new[] { "--msaa", "on" }, Choice.On)]
    [InlineData(new[] { "--msaa", "OFF" }, Choice.Off)]
    public void The_command_line_passes_its_choice_to_the_window(string[] flag, Choice expected)
    {
        using var fx = new Cli.CliFixture();
        // Stays null unless the hook runs, so the exit code is checked first to show the error
        // text if the command line fails.
        DesktopOptions? seen = null;
        var (exit, _, stderr) = fx.RunWith(fx.Hooks(o => { seen = o; return 0; }), new[] { "--level", "0" }.Concat(flag).ToArray());
        Assert.True(exit == 0, stderr);
        Assert.Equal(expected, seen!.Msaa);
    }
}
