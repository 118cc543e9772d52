/*
 * Drives the launcher's message box with requests, button presses and keys, then reads labels,
 * visibility and positions back from the interface. Each test builds its own LauncherUiHost, shows
 * one or more HotMessageInfo requests through it and disposes it at the end; the element paths
 * such as PopGroup, Sure and Cancel come from the static using. Callbacks write to a local list or
 * counter, which tells which action ran and how often. The view is also reached through the static
 * MessageBoxView.Instace, and the shared xUnit collection keeps these tests from running in
 * parallel with others in it.
 */
using Engine;
using Engine.Ui;
using static Launcher.Tests.LauncherUi.LauncherUiHost;

namespace Launcher.Tests.LauncherUi;

/// <summary>The message box as a player meets it: prompts shown on the loading interface and answered by pressing its buttons.</summary>
[Collection(Pipeline.LauncherCollection.Name)]
public sealed class MessageBoxViewTests
{
    /// <summary>
    /// Null and empty differ for the cancel text only: null gives the default "Cancel", while ""
    /// takes the button away. For the confirm text both fall back to "Yes". Where the button is
    /// hidden, the last column is not read.
    /// </summary>
    public static TheoryData<string?, string?, bool, string, string> Labels => new()
    {
        // sureStr, cancelStr, cancel shown, confirm label, cancel label
        { null, null, true, "Yes", "Cancel" },
        { "", "", false, "Yes", "" },
        { "Update", "Quit", true, "Update", "Quit" },
        { "Retry", "", false, "Retry", "" },
        { "", "Later", true, "Yes", "Later" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Labels_and_the_cancel_button_follow_the_request(string? sure, string? cancel, bool cancelShown, string sureLabel, string cancelLabel)
    {
        using var ui = new LauncherUiHost();
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", sureStr = sure, cancelStr = cancel });

        Assert.True(ui.IsShown(PopGroup));
        Assert.Equal("Body", ui.Host.ReadText(Content));
        Assert.Equal(sureLabel, ui.Host.ReadText(Sure));
        Assert.Equal(cancelShown, ui.IsShown(Cancel));
        if (cancelShown) Assert.Equal(cancelLabel, ui.Host.ReadText(Cancel));

        // A lone confirm button sits in the middle of the panel; beside a cancel button, to its right.
        var panel = ui.Host.Component<RectArea>(PopGroup + "/Panel").Rect;
        var button = ui.Host.Component<RectArea>(Sure).Rect;
        // Distance between the two centres, positive to the right. With a panel centred at 300 and
        // a 120 wide button at X 350, it is 350 + 60 - 300 = 110; that exceeds half the button's
        // width, so the whole button lies right of the centre.
        float offCentre = button.X + button.Width / 2 - (panel.X + panel.Width / 2);
        if (cancelShown) Assert.True(offCentre > button.Width / 2, $"confirm button {offCentre} px right of centre");
        else Assert.InRange(offCentre, -1f, 1f);
    }

    public static TheoryData<string?, UiKey, string?, bool> Keys => new()
    {
        // cancelStr, key pressed, action run (null: none), dialog still shown
        { null, UiKey.Confirm, "sure", false },
        { null, UiKey.Back, "cancel", false },
        { "Quit", UiKey.Back, "cancel", false },
        { "", UiKey.Confirm, "sure", false },
        // No cancel button, no way back: Escape leaves the prompt to the player's answer.
        { "", UiKey.Back, null, true },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Enter_presses_the_confirm_button_and_Escape_the_cancel_button_where_there_is_one(string? cancel, UiKey key, string? action, bool stillShown)
    {
        using var ui = new LauncherUiHost();
        var ran = new List<string>();
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", cancelStr = cancel, sureCallback = () => ran.Add("sure"), cancelCallback = () => ran.Add("cancel") });

        // The key must be reported as taken in every row, also for Escape without a cancel button:
        // the open dialog then swallows the key though no action runs.
        Assert.True(key == UiKey.Back ? ui.Host.PressBack() : ui.Host.PressConfirm(), "the dialog takes the key");
        ui.Host.Step();

        Assert.Equal(action is null ? [] : [action], ran);
        Assert.Equal(stillShown, ui.IsShown(PopGroup));
        // Once the dialog is gone, Enter answers nothing.
        if (!stillShown) Assert.False(ui.Host.PressConfirm());
        // Checked again after the second Enter, so a callback kept beyond the dialog's closing
        // would show up as an extra entry.
        Assert.Equal(action is null ? [] : [action], ran);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    [InlineData("he", true)]
    public void Right_to_left_readers_meet_the_buttons_mirrored(string code, bool mirrored)
    {
        using var ui = new LauncherUiHost();
        // The language has to be stored before Show, because the layout follows the preference as
        // it stands when a prompt is shown.
        ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, code);
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body" });
        var sure = ui.Host.Component<RectArea>(Sure).Rect;
        var cancel = ui.Host.Component<RectArea>(Cancel).Rect;
        // In English the confirm button is right of the cancel button, so a smaller X for it means
        // the pair has been swapped.
        Assert.Equal(mirrored, sure.X < cancel.X);
        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_OkMap), ui.Host.ReadText(Sure));

        // A lone button stays centred either way, and the next prompt in English is unmirrored again.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", cancelStr = "" });
        var panel = ui.Host.Component<RectArea>(PopGroup + "/Panel").Rect;
        sure = ui.Host.Component<RectArea>(Sure).Rect;
        Assert.InRange(sure.X + sure.Width / 2 - (panel.X + panel.Width / 2), -1f, 1f);
        // The same view has by now shown a mirrored pair and a lone button, so this last prompt
        // proves that each Show places the buttons afresh instead of swapping from where they
        // were.
        ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, "en");
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body" });
        Assert.True(ui.Host.Component<RectArea>(Sure).Rect.X > ui.Host.Component<RectArea>(Cancel).Rect.X);
    }

    [Theory]
    [InlineData(Sure, "sure")]
    [InlineData(Cancel, "cancel")]
    public void Pressing_a_button_runs_its_action_once_then_hides_the_dialog(string button, string expected)
    {
        using var ui = new LauncherUiHost();
        var ran = new List<string>();
        var info = new HotMessageInfo
        {
            dialogType = DialogType.Pop, content = "Body",
            sureCallback = () => ran.Add("sure"), cancelCallback = () => ran.Add("cancel"),
        };
        ui.Show(info);
        ui.Press(button);

        // Comparing the whole list covers two faults at once: an action that runs twice and the
        // other button's action running as well.
        Assert.Equal([expected], ran);
        Assert.False(ui.IsShown(PopGroup));
    }

    [Fact]
    public void A_second_prompt_replaces_the_first_and_only_its_action_runs()
    {
        using var ui = new LauncherUiHost();
        var ran = new List<string>();
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "First", sureStr = "A", cancelStr = "B",
            sureCallback = () => ran.Add("first sure"), cancelCallback = () => ran.Add("first cancel") });
        // The first prompt is left unanswered. This one has an empty cancel text, so the cancel
        // button the first one showed has to disappear along with its callback.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Second", sureStr = "C", cancelStr = "",
            sureCallback = () => ran.Add("second sure") });

        Assert.Equal(("Second", "C", false), (ui.Host.ReadText(Content), ui.Host.ReadText(Sure), ui.IsShown(Cancel)));
        ui.Press(Sure);
        Assert.Equal(["second sure"], ran);
    }

    [Theory]
    [InlineData(Sure)]
    [InlineData(Cancel)]
    public void A_second_prompt_without_actions_runs_nothing_of_the_first(string button)
    {
        using var ui = new LauncherUiHost();
        var ran = new List<string>();
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "First",
            sureCallback = () => ran.Add("first sure"), cancelCallback = () => ran.Add("first cancel") });
        // Both callbacks are null here and must still overwrite the stored ones; if null were
        // skipped, the press would run "first sure" or "first cancel".
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Second", sureStr = "OK", cancelStr = "Later" });

        // The cancel button has to be visible, or the Cancel case would have nothing to press.
        Assert.True(ui.IsShown(Cancel));
        ui.Press(button);
        Assert.Empty(ran);
        Assert.False(ui.IsShown(PopGroup));
    }

    [Theory]
    [InlineData(Sure)]
    [InlineData(Cancel)]
    public void The_reconnecting_cover_joins_an_open_dialog_and_either_button_hides_both(string button)
    {
        using var ui = new LauncherUiHost();
        int runs = 0;
        // Both callbacks raise the same counter, so a final value of 1 means exactly one action
        // ran, whichever button the case presses.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", sureCallback = () => runs++, cancelCallback = () => runs++ });
        // A Reconnect request only adds the mask. Its texts are dropped, so the dialog keeps
        // "Body" and the default "Yes", and its missing callbacks do not clear those of the open
        // prompt, which is why the press still counts 1.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Reconnect, content = "ignored", sureStr = "ignored" });

        Assert.True(ui.IsShown(Mask));
        Assert.Equal(("Body", "Yes"), (ui.Host.ReadText(Content), ui.Host.ReadText(Sure)));
        ui.Press(button);
        Assert.Equal(1, runs);
        Assert.False(ui.IsShown(Mask));
        Assert.False(ui.IsShown(PopGroup));
    }

    [Theory]
    [InlineData(Sure)]
    [InlineData(Cancel)]
    public void A_prompt_without_actions_only_hides(string button)
    {
        using var ui = new LauncherUiHost();
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body" });
        // With both callbacks null the press must pass without an exception and still close the
        // dialog.
        ui.Press(button);
        Assert.False(ui.IsShown(PopGroup));
    }

    [Fact]
    public void Nothing_changes_for_no_request_a_None_request_or_a_destroyed_view()
    {
        using var ui = new LauncherUiHost();
        // Sets a known state that the next three requests must leave alone: null, a None request,
        // and a type made by casting the number 7.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", sureStr = "OK" });
        ui.Show(null);
        ui.Show(new HotMessageInfo { dialogType = DialogType.None, content = "Other", sureStr = "Other" });
        ui.Show(new HotMessageInfo { dialogType = (DialogType)7, content = "Other" });
        Assert.Equal(("Body", "OK", true, false), (ui.Host.ReadText(Content), ui.Host.ReadText(Sure), ui.IsShown(PopGroup), ui.IsShown(Mask)));

        // Keeps the reference, since the calls below are made on the view after its object has
        // been destroyed.
        var view = ui.View;
        view.SceneObject.Destroy();
        ui.Host.Step();
        Assert.False(Component.Exists(MessageBoxView.Instace));
        // There is nothing to assert after these two calls: the test passes when Show and Hide on
        // a destroyed view do not throw.
        view.Show(new HotMessageInfo { dialogType = DialogType.Reconnect });
        view.Hide();
    }

    [Fact]
    public void A_prompt_shown_by_a_button_action_is_hidden_by_the_same_press()
    {
        using var ui = new LauncherUiHost();
        var next = new HotMessageInfo { dialogType = DialogType.Pop, content = "Next" };
        // The action opens another prompt from inside the press. The view runs the action first
        // and hides afterwards, so "Next" reaches the text but its dialog is closed at once. An
        // action that needs a follow-up prompt to stay visible cannot show it directly.
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "First", sureCallback = () => MessageBoxView.Instace!.Show(next) });
        ui.Press(Sure);
        Assert.Equal("Next", ui.Host.ReadText(Content));
        Assert.False(ui.IsShown(PopGroup));
    }

    [Fact]
    public void The_buttons_answer_only_while_the_view_runs_and_never_twice_per_press()
    {
        using var ui = new LauncherUiHost();
        int runs = 0;
        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body", sureCallback = () => runs++ });
        var view = ui.View;
        // Ends disabled after one full off and on cycle. A click handler added on enabling but not
        // removed on disabling would still answer the press below, and the count would not stay 0.
        view.Enabled = false;
        view.Enabled = true;
        view.Enabled = false;
        ui.Press(Sure);
        Assert.Equal(0, runs);
        Assert.True(ui.IsShown(PopGroup));

        // The view has now been enabled again after several switches; a count of 1 shows that the
        // handlers did not pile up.
        view.Enabled = true;
        ui.Press(Sure);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_dialog_dims_the_whole_screen_and_takes_presses_meant_for_what_is_behind()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280);
        var behind = new SceneObject("Behind");
        // At 0.95 of the screen's height the button sits close to an edge, so the dialog's cover
        // has to reach far beyond the middle to block it.
        behind.AddComponent<RectArea>().PlaceAt(new(0.5f, 0.95f), default, new(200, 60));
        // Over the page (which covers everything the game draws), under the message box.
        behind.AddComponent<UiCanvas>().SortingOrder = 30050;
        behind.AddComponent<ImageBox>();
        behind.AddComponent<PushButton>();
        ui.Host.Step();
        // This click must succeed before the prompt opens. It proves that the button can be
        // reached, so the exception below can only come from the dialog.
        ui.Host.ClickButton("Behind");

        ui.Show(new HotMessageInfo { dialogType = DialogType.Pop, content = "Body" });
        var error = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton("Behind"));
        // The message is checked too, because the exception type alone would not tell a covered
        // button from another failed click.
        Assert.Contains("is covered", error.Message);
    }
}
