/*
 * Clicks toggles through the scripted pointer and checks their state, their check mark's opacity
 * and the events they raise, first for one toggle and then for two that share a group.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ToggleTests : UIFixture
{
    [Fact]
    public void ClickFlipsAndShowsTheCheckMark()
    {
        var bg = ImageBox("toggle", 0, 0, 100, 100);
        var check = ImageBox("check", 10, 10, 80, 80, bg.transform);
        var toggle = bg.sceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        host.Step();
        Assert.Equal(0, check.tintColor.a);
        // This point lies inside both boxes, so the click has to reach the toggle although the
        // check image covers it.
        Click(50, 50);
        Assert.True(toggle.isOn);
        Assert.Equal(1, check.tintColor.a);
        Click(50, 50);
        Assert.False(toggle.isOn);
        toggle.SetIsOnWithoutNotify(true);
        // Two entries for three changes: the silent setter adds none.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void GroupKeepsOneOn()
    {
        var groupObj = Box("group", 0, 0, 300, 100);
        var group = With<ToggleGroup>(groupObj);
        var a = ImageBox("a", 0, 0, 100, 100, groupObj).sceneObject.AddComponent<Toggle>();
        var b = ImageBox("b", 200, 0, 100, 100, groupObj).sceneObject.AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        a.isOn = true;
        Click(250, 50);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Click(250, 50);
        // Clicking the toggle that is on leaves it on, as the group has to keep one until
        // allowSwitchOff is set.
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Click(250, 50);
        Assert.False(group.AnyTogglesOn());
    }
}
