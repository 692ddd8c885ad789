/*
 * Checks touch arrow input by calling a button's pointer handlers directly and reading the result
 * through the static queries on ControllManager. Build makes a small canvas with one manager and
 * one left arrow, and GameHarness steps the frames between press, read and release. The game's own
 * scenes are not registered, so Build must run after the harness has booted.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay;

public class TouchControlTests
{
    private static (ControllManager manager, ButtonArrow left) Build()
    {
        var canvas = UIBuild.Canvas("c");
        var root = UIBuild.Fill("arrows", canvas.transform);
        // The object stays inactive until leftArrow is assigned, so activation on line order below
        // finds the manager already wired to its button.
        root.gameObject.SetActive(false);
        var manager = root.gameObject.AddComponent<ControllManager>();
        var img = UIBuild.Image("left", root, new System.Numerics.Vector2(100, 100), Color.white);
        var left = img.gameObject.AddComponent<ButtonArrow>();
        manager.leftArrow = left;
        root.gameObject.SetActive(true);
        return (manager, left);
    }

    [Fact]
    public void A_press_is_down_for_its_frame_and_the_next_and_held_until_released()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var (_, left) = Build();
        h.Step();
        left.OnPointerDown(new PointerEventData());
        // No frame has been stepped since the press, so the down shows at once; it survives one
        // step and is gone after the second, while GetKey stays true.
        Assert.True(ControllManager.GetKeyDown(ControllManager.Key.left));
        h.Step();
        Assert.True(ControllManager.GetKeyDown(ControllManager.Key.left));
        h.Step();
        Assert.False(ControllManager.GetKeyDown(ControllManager.Key.left));
        Assert.True(ControllManager.GetKey(ControllManager.Key.left));
        left.OnPointerUp(new PointerEventData());
        Assert.True(ControllManager.GetKeyUp(ControllManager.Key.left));
        Assert.False(ControllManager.GetKey(ControllManager.Key.left));
        h.Step(2);
        Assert.False(ControllManager.GetKeyUp(ControllManager.Key.left));
        // A key value cast from 4 must read as not held rather than throw.
        Assert.False(ControllManager.GetKey((ControllManager.Key)4));
    }

    [Fact]
    public void A_tap_within_one_frame_leaves_only_the_up()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var (_, left) = Build();
        h.Step();
        left.OnPointerDown(new PointerEventData());
        left.OnPointerUp(new PointerEventData());
        h.Step();
        // The release in the same frame cancels the down, and one step later only the up is still
        // readable.
        Assert.False(ControllManager.GetKeyDown(ControllManager.Key.left));
        Assert.True(ControllManager.GetKeyUp(ControllManager.Key.left));
    }

    [Fact]
    public void The_first_controller_answers_and_a_second_one_removes_itself()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var (first, _) = Build();
        var (second, _) = Build();
        h.Step();
        Assert.Same(first, ControllManager.Instance);
        Assert.True(second.isDestroyed);
    }
}
