/*
 * Checks the window's key table against the list of known key names in both directions, then
 * checks that the default bindings hold values a slot accepts.
 */
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

public sealed class KeyNamesTests
{
    [Fact]
    public void The_window_reports_every_key_name_and_nothing_else_and_every_default_binding_is_one_of_them()
    {
        var reported = new HashSet<string>();
        foreach (var (_, name) in KeyNames.All)
        {
            Assert.True(KeyName.IsKnown(name), $"the window reports '{name}', which is no key name");
            reported.Add(name);
        }
        // The set drops repeats, so two keys may share one name; sorting both sides ordinally
        // makes the comparison independent of table order.
        Assert.Equal(KeyName.All.OrderBy(n => n, StringComparer.Ordinal), reported.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var a in KeyBindings.Actions)
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
                Assert.True(KeyBindings.IsSlotValue(a.DefaultKey(slot)), $"{a.StoreKey(slot)} defaults to '{a.DefaultKey(slot)}'");
        Assert.Equal("Equal", KeyNames.NameOf(Raylib_cs.KeyboardKey.Equal));
    }
}
