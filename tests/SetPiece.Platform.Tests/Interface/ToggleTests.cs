/*
 * Checks how toggles share a choice through a ToggleGroup: who goes off when another goes on, in
 * which order the callbacks run, and when the group has no say. Toggles are built on one canvas,
 * then moved by a tap, by setting IsOn or by a silent set, and a test compares the resulting
 * states and, where it listens, the logged callbacks. Group membership depends on the objects
 * being active, so some tests hide the group or a toggle halfway.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class ToggleTests
{
    /// <summary>
    /// Three toggles A, B, C in a group, A on at the start. Each move is "tap X" (a finger on X), "set X on|off" (in
    /// code) or "quiet X on|off" (without notify); the expected callbacks are "X:on"/"X:off" in the order they run,
    /// then the states after the move.
    /// </summary>
    [Theory]
    [InlineData(false, "set B on", "A:off B:on", "B")]
    [InlineData(false, "tap C", "A:off C:on", "C")]
    [InlineData(false, "tap A", "", "A")]              // the toggle that is on cannot switch itself off
    [InlineData(false, "set A off", "", "A")]
    [InlineData(true, "tap A", "A:off", "")]
    [InlineData(true, "set A off", "A:off", "")]
    [InlineData(false, "set A on", "", "A")]           // no change, no callback
    [InlineData(false, "quiet B on", "", "B")]         // silent for everyone: A goes off without a callback too
    [InlineData(false, "set B on, set C on", "A:off B:on B:off C:on", "C")]
    [InlineData(false, "all off", "A:off", "")]
    public void Moving_the_choice_turns_the_old_toggle_off_before_the_new_one_on(bool allowSwitchOff, string moves, string callbacks, string onAfter)
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        // With this off, switching off the toggle that is on is refused without a callback,
        // whether by tap or by code. SetAllTogglesOff is exempt: the "all off" row ends with none
        // on.
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Dictionary<string, Toggle>
        {
            ["A"] = Toggle(canvas.Transform, "A", 200, 960, group, on: true),
            ["B"] = Toggle(canvas.Transform, "B", 540, 960, group),
            ["C"] = Toggle(canvas.Transform, "C", 880, 960, group),
        };
        var log = new List<string>();
        // Hooked up after the toggles exist, so A's starting state leaves no entry in the log.
        foreach (var (name, t) in toggles) t.OnValueChanged.AddListener(on => log.Add($"{name}:{(on ? "on" : "off")}"));

        // Moves run one after another on the same group. For "set B on, set C on" the first gives
        // "A:off B:on" and the second "B:off C:on", the old toggle going off first both times.
        foreach (var move in moves.Split(", "))
        {
            var words = move.Split(' ');
            switch (words[0])
            {
                case "tap": Tap(toggles[words[1]].RectTransform.WorldCenter); break;
                case "set": toggles[words[1]].IsOn = words[2] == "on"; break;
                case "quiet": toggles[words[1]].SetIsOnWithoutNotify(words[2] == "on"); break;
                // The second word, "off", is there for reading only and is not used.
                case "all": group.SetAllTogglesOff(); break;
            }
        }

        Assert.Equal(callbacks, string.Join(" ", log));
        // Joins the names of the toggles that are on, so "" means none, and two left on by mistake
        // would show as two letters.
        Assert.Equal(onAfter, string.Concat(toggles.Where(t => t.Value.IsOn).Select(t => t.Key)));
    }

    [Fact]
    public void Toggles_of_a_hidden_group_or_without_a_group_switch_freely()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        // The holder carries only the group, while the toggles hang from the canvas. Hiding it
        // therefore switches the group off and leaves the toggles active.
        var holder = Panel(canvas.Transform, "Holder", 540, 960, 10, 10, image: false);
        var group = holder.SceneObject.AddComponent<ToggleGroup>();
        var a = Toggle(canvas.Transform, "A", 200, 960, group, on: true);
        var b = Toggle(canvas.Transform, "B", 540, 960, group);
        var loose = Toggle(canvas.Transform, "Loose", 880, 960);

        holder.SceneObject.SetActive(false);
        b.IsOn = true;
        a.IsOn = false;
        loose.IsOn = true;
        // Without a group there is no rule that one must stay on, so the toggle can go off again.
        loose.IsOn = false;

        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, loose.IsOn));
    }

    [Fact]
    public void A_toggle_joining_a_group_while_on_turns_the_others_off_and_a_hidden_toggle_leaves_it()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Toggle(canvas.Transform, "A", 200, 960, group, on: true);
        // Made without a group, so A and B are both on until B joins. The newcomer keeps its state
        // and A gives way, with a callback.
        var b = Toggle(canvas.Transform, "B", 540, 960, on: true);
        var log = new List<string>();
        a.OnValueChanged.AddListener(on => log.Add($"A:{on}"));

        b.Group = group;
        Assert.Equal(new[] { "A:False" }, log);
        Assert.Equal(new[] { a, b }, group.Toggles);

        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { a }, group.Toggles);
        // B left while on, so its state no longer counts, and A is not switched back on to fill
        // the gap.
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void The_checkmark_shows_while_on_and_a_non_interactable_toggle_ignores_taps()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var toggle = Toggle(canvas.Transform, "Sound", 540, 960);
        toggle.Checkmark = Label(toggle.Transform, "✓", "Check");
        toggle.IsOn = true;
        Assert.True(toggle.Checkmark.Enabled);
        // The tap turns the toggle off, and the checkmark must follow at once, since no frame runs
        // before the check.
        Tap(toggle.RectTransform.WorldCenter);
        Assert.False(toggle.Checkmark.Enabled);

        toggle.Interactable = false;
        // The toggle is off at this point, so an accepted tap would turn it on and fail the check.
        Tap(toggle.RectTransform.WorldCenter);
        Assert.False(toggle.IsOn);
    }
}
