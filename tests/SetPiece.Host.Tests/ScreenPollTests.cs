/*
 * Builds a small scene of two screens under one interface object and polls a ScreenPrinter after
 * each change to it. A table gives each change, whether the next poll must report it, and the
 * screen names then expected, in sibling order. The steps share one scene, so each row's
 * expectation rests on the rows before it.
 */
using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Host.Tests;

[Collection(HostCollection.Name)]
public sealed class ScreenPollTests
{
    private sealed class FirstScreen : Behaviour, IScreen { public void Initialize() { } }
    private sealed class SecondScreen : Behaviour, IScreen { public void Initialize() { } }

    [Fact]
    public void A_poll_sees_each_change_of_the_shown_screens_once()
    {
        using var h = new Harness();
        var ui = new SceneObject("ui");
        ui.AddComponent<UIController>();
        var first = new SceneObject("first", ui.Transform);
        first.AddComponent<FirstScreen>();
        var second = new SceneObject("second", ui.Transform);
        second.AddComponent<SecondScreen>();
        // Hidden before the first poll, so that poll must list FirstScreen alone and the later
        // SetActive(true) is a real change.
        second.SetActive(false);
        var printer = new ScreenPrinter(TextWriter.Null, print: false);
        var steps = new (string Change, Action Make, bool Changed, string Shown)[]
        {
            ("first poll", () => { }, true, "FirstScreen"),
            ("nothing", () => { }, false, "FirstScreen"),
            ("second shown", () => second.SetActive(true), true, "FirstScreen, SecondScreen"),
            ("second moved first", () => second.Transform.SetAsFirstSibling(), true, "SecondScreen, FirstScreen"),
            ("an empty object added", () => _ = new SceneObject("empty", ui.Transform), false, "SecondScreen, FirstScreen"),
            ("first's screen destroyed", () => Objects.Destroy(first.GetComponent<FirstScreen>()), true, "SecondScreen"),
            ("the interface hidden", () => ui.SetActive(false), true, ""),
        };
        foreach (var (change, make, changed, shown) in steps)
        {
            make();
            Assert.True(changed == printer.Poll(), change);
            Assert.Equal(shown, printer.Shown);
            // Nothing has happened since the poll above, so a true here would mean one change was
            // reported twice.
            Assert.False(printer.Poll(), change + ", polled again");
        }
    }
}
