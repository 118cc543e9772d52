/*
 * Checks who receives the Back key and typed shortcuts when pages, dialogs and covers overlap.
 * Each test builds canvases in a headless scene, steps a frame after changing what is shown, and
 * then presses: Back through the host, shortcuts through the UI system. The return value tells
 * whether the key was taken. Listeners append to a shared list, so its final content proves both
 * who was called and in what order.
 */
using Engine;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class BackKeyTests
{
    [Fact]
    public void Back_reaches_the_top_most_modal_drawn_and_the_page_only_when_none_is_shown()
    {
        using var scene = new UiScene();
        var calls = new List<string>();
        scene.Ui.BackPressed += () => calls.Add("page");
        var page = UiBuilder.Canvas("Page");
        var box = UiBuilder.Canvas("MessageBox", sortingOrder: 5);
        var pop = UiBuilder.Panel(box.SceneObject, "PopGroup", ColorRgba.Black, V(0, 0), V(100, 100), V(100, 100)).SceneObject;
        // The dialog hides itself in its own listener, so the next press, one frame later, finds
        // no modal and falls to the page.
        pop.AddComponent<UiModal>().BackPressed += () => { calls.Add("dialog"); pop.SetActive(false); };
        // The reconnect cover: a modal of its own, drawn after (over) the dialog, that swallows Back.
        var cover = UiBuilder.Panel(box.SceneObject, "ReconnectingMask", ColorRgba.Black, V(0, 0), V(100, 100), V(100, 100)).SceneObject;
        // With no listener the cover still takes the key: the first press returns true and leaves
        // the list empty.
        cover.AddComponent<UiModal>();
        // A modal drawn under the page's own canvas order does not win by being created last.
        var under = UiBuilder.Canvas("Under", sortingOrder: -1);
        under.SceneObject.AddComponent<UiModal>().BackPressed += () => calls.Add("under");
        // Hidden for now, or it would be the modal left once the dialog closes, and the page would
        // not be asked.
        under.SceneObject.SetActive(false);
        scene.Host.Step();

        Assert.Same(cover.GetComponent<UiModal>(), scene.Ui.TopModal);
        Assert.True(scene.Host.PressBack()); // swallowed by the cover
        cover.SetActive(false);
        scene.Host.Step();
        Assert.True(scene.Host.PressBack()); // the dialog closes itself
        scene.Host.Step();
        Assert.True(scene.Host.PressBack()); // nothing modal left: the page decides
        // Now both modals are shown: order 5 must beat order -1, although the lower one was
        // created later. This gives the second "dialog" in the list.
        under.SceneObject.SetActive(true);
        scene.Host.Step();
        pop.SetActive(true);
        scene.Host.Step();
        scene.Host.PressBack();
        Assert.Equal(["dialog", "page", "dialog"], calls);
    }

    [Fact]
    public void Without_modal_or_listener_Back_is_not_taken_and_a_failing_listener_is_logged()
    {
        using var scene = new UiScene();
        scene.Host.Step();
        Assert.False(scene.Host.PressBack());
        var errors = new List<string>();
        scene.Engine.Log.MessageReceived += (text, _, type) => { if (type == LogType.Exception) errors.Add(text); };
        var modal = UiBuilder.Canvas("Box").SceneObject.AddComponent<UiModal>();
        modal.BackPressed += () => throw new InvalidOperationException("boom");
        bool second = false;
        // Added after the listener that throws. A plain event call would stop at the exception, so
        // this flag shows that the listeners are guarded one by one.
        modal.BackPressed += () => second = true;
        scene.Host.Step();
        Assert.True(scene.Host.PressBack());
        Assert.True(second);
        Assert.Single(errors, e => e.Contains("boom"));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Ui.DispatchKey((UiKey)9));
    }

    [Fact]
    public void A_typed_shortcut_clicks_the_drawn_interactable_button_that_holds_it_in_either_case_and_nothing_under_a_modal()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var page = UiBuilder.Canvas("Page");
        var replay = UiBuilder.Button(page.SceneObject, "Replay", "Replay", ColorRgba.Black, V(0, 0), V(100, 100), V(100, 60));
        // Each character of the string is a key of its own, so 'R' and 'r' both stand for this
        // button.
        replay.Shortcut = "rR";
        replay.AddClickListener(() => clicks.Add("replay"));
        var skill = UiBuilder.Button(page.SceneObject, "Skill", "Skill", ColorRgba.Black, V(0, 0), V(300, 100), V(100, 60));
        skill.Shortcut = " ";
        skill.AddClickListener(() => clicks.Add("skill"));
        var hidden = UiBuilder.Button(page.SceneObject, "Hidden", "Hidden", ColorRgba.Black, V(0, 0), V(500, 100), V(100, 60));
        hidden.Shortcut = "h";
        hidden.AddClickListener(() => clicks.Add("hidden"));
        hidden.SceneObject.SetActive(false);
        scene.Host.Step();

        Assert.True(scene.Ui.DispatchShortcut('R'));
        Assert.True(scene.Ui.DispatchShortcut(' '));
        Assert.False(scene.Ui.DispatchShortcut('h'));
        Assert.False(scene.Ui.DispatchShortcut('x'));
        skill.Interactable = false;
        // No frame is stepped after switching the button off: the dispatch must look at its state
        // at the moment of the key.
        Assert.False(scene.Ui.DispatchShortcut(' '));
        UiBuilder.Canvas("Box", sortingOrder: 5).SceneObject.AddComponent<UiModal>();
        scene.Host.Step();
        // The replay button is still drawn and interactable; only the modal on the higher canvas
        // keeps the key from it.
        Assert.False(scene.Ui.DispatchShortcut('r'));
        Assert.Equal(["replay", "skill"], clicks);
    }
}
