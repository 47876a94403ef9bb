/*
 * Checks which graphics the interface draws, in what order and how opaque, and the limits graphics
 * put on their own setup. Each test builds its own UiRig and adds images under a canvas. The order
 * and alpha tests step a frame before reading rig.Ui.DrawList, while the other two check results
 * that the call or setter gives at once.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_in_sort_order_and_trees_depth_first_in_sibling_order()
    {
        using var rig = new UiRig();
        var top = SceneObject.Create<Canvas>("Top", configure: c => c.SortOrder = 10);
        rig.Image("top", Vector2.Zero, Vector2.One, top.SceneObject);
        var a = rig.Image("a", Vector2.Zero, Vector2.One);
        rig.Image("a1", Vector2.Zero, Vector2.One, a.SceneObject);
        var hidden = rig.Image("hidden", Vector2.Zero, Vector2.One, a.SceneObject);
        rig.Image("hidden child", Vector2.Zero, Vector2.One, hidden.SceneObject);
        rig.Image("b", Vector2.Zero, Vector2.One);
        var off = rig.Image("off", Vector2.Zero, Vector2.One);
        // Deactivating an object also takes its child out of the list; disabling a component
        // removes the graphic while its object stays active.
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;
        rig.Host.Step();

        Assert.Equal(["a", "a1", "b", "top"], rig.Ui.DrawList.Select(d => d.Graphic.Name));
        top.SortOrder = -1;
        rig.Host.Step();
        Assert.Equal(["top", "a", "a1", "b"], rig.Ui.DrawList.Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree()
    {
        using var rig = new UiRig();
        var outer = SceneObject.Create<UiGroup>("outer", rig.Canvas.SceneObject, g => g.Alpha = 0.5f);
        var inner = SceneObject.Create<UiGroup>("inner", outer.SceneObject, g => g.Alpha = 0.4f);
        var image = rig.Image("image", Vector2.Zero, Vector2.One, inner.SceneObject);
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        rig.Host.Step();

        var item = Assert.Single(rig.Ui.DrawList);
        // The groups give 0.5 * 0.4 = 0.2. The image's own 0.5 is not part of item.Alpha;
        // DrawColor multiplies it in, giving 0.1.
        Assert.Equal(0.2f, item.Alpha, 5);
        Assert.Equal(0.1f, image.DrawColor(item.Alpha).A, 5);
    }

    [Fact]
    public void A_second_graphic_on_one_object_is_refused()
    {
        using var rig = new UiRig();
        var image = rig.Image("image", Vector2.Zero, Vector2.One);
        var e = Assert.Throws<InvalidOperationException>(() => image.SceneObject.AddComponent<UiText>());
        Assert.Contains("child object", e.Message);
    }

    [Fact]
    public void A_fill_amount_stays_within_zero_and_one()
    {
        using var rig = new UiRig();
        var bar = rig.Image("bar", Vector2.Zero, Vector2.One);
        bar.FillAmount = 1.7f;
        Assert.Equal(1f, bar.FillAmount);
        // NaN ends up as 0, while 1.7 is cut to 1. An unknown fill origin throws instead of being
        // clamped.
        bar.FillAmount = float.NaN;
        Assert.Equal(0f, bar.FillAmount);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.FillOrigin = 4);
    }
}
