/*
 * Checks that FlagColor.SetColor repaints one material slot on the renderers it lists, with a
 * texture picked by index when it has textures and otherwise with a colour. Model builds a small
 * three-mesh object for each test, and Renderers joins its plain and skinned lists for the checks.
 * Slot 0 acts as the control, since painting must leave it alone. The clone test adds that
 * painting one copy leaves the template and the sibling copy as they were.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Map;

public class FlagColorTests
{
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Flag = new(0.9f, 0.1f, 0.1f);

    /// <summary>A model template: two static meshes and one animated mesh, each with a body and a banner slot.</summary>
    private static (SceneObject template, FlagColor flag) Model(string[] tex)
    {
        var root = new SceneObject("Model");
        var flag = root.AddComponent<FlagColor>();
        // Gives each mesh two new Material objects, so paint seen on one renderer cannot have come
        // through a material shared with another.
        MeshRenderer Mesh(string name, bool skinned)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, keepWorld: false);
            var r = skinned ? o.AddComponent<SkinnedMeshRenderer>() : o.AddComponent<MeshRenderer>();
            r.Materials = new[] { new Material(Base) { Texture = "stone" }, new Material(Base) { Texture = "cloth" } };
            return r;
        }
        flag.mr = new[] { Mesh("Keep", false), Mesh("Wall", false) };
        flag.smr = new[] { (SkinnedMeshRenderer)Mesh("Banner", true) };
        flag.materialnum = 1;
        flag.tex = tex;
        return (root, flag);
    }

    private static IEnumerable<MeshRenderer> Renderers(FlagColor f) => f.mr.Concat(f.smr);

    /// <summary>
    /// With no textures, index 2 selects nothing and the tint goes on over "cloth"; with three,
    /// index 2 selects "flag_green" and the colour stays Base.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "cloth", true)]
    [InlineData(new[] { "flag_blue", "flag_red", "flag_green" }, 2, "flag_green", false)]
    [InlineData(new[] { "flag_blue", "flag_red", "flag_green" }, 0, "flag_blue", false)]
    public void Paints_the_slot_of_every_renderer_by_texture_when_it_has_textures_else_by_tint(
        string[] tex, int colourIndex, string expectedTexture, bool tinted)
    {
        var (_, flag) = Model(tex);

        flag.SetColor(Flag, colourIndex);

        foreach (var r in Renderers(flag))
        {
            Assert.Equal(tinted ? Flag : Base, r.Materials[1].Color);
            Assert.Equal(expectedTexture, r.Materials[1].Texture);
            Assert.Equal(Base, r.Materials[0].Color);
            Assert.Equal("stone", r.Materials[0].Texture);
        }
    }

    [Fact]
    public void A_clone_is_painted_on_its_own_materials_never_the_templates_or_another_clones()
    {
        var world = new World();
        var (template, _) = Model(Array.Empty<string>());
        var a = world.Clone(template).GetComponent<FlagColor>()!;
        var b = world.Clone(template).GetComponent<FlagColor>()!;

        a.SetColor(Flag, 1);

        Assert.All(Renderers(a), r => Assert.Equal(Flag, r.Materials[1].Color));
        Assert.All(Renderers(b), r => Assert.Equal(Base, r.Materials[1].Color));
        Assert.All(Renderers(template.GetComponent<FlagColor>()!), r => Assert.Equal(Base, r.Materials[1].Color));
    }

    [Fact]
    public void With_no_renderers_listed_nothing_changes()
    {
        var (_, flag) = Model(Array.Empty<string>());
        // Listed before the arrays are emptied; asked for afterwards, the list would be empty and
        // the check below would pass without looking at a renderer.
        var listed = Renderers(flag).ToList();
        flag.mr = Array.Empty<MeshRenderer>();
        flag.smr = Array.Empty<SkinnedMeshRenderer>();

        flag.SetColor(Flag, 0);

        Assert.All(listed, r => Assert.Equal(Base, r.Materials[1].Color));
    }
}
