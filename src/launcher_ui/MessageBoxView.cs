using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace Launcher;

/// <summary>
/// The launcher's only dialog. It shows one <see cref="HotMessageInfo"/> at a time: a new
/// <see cref="DialogType.Pop"/> request replaces the content, labels and actions on screen (there is
/// no queue), and a <see cref="DialogType.Reconnect"/> request only raises the cover. Callers reach it
/// through <see cref="Instace"/>.
/// </summary>
public sealed class MessageBoxView : Component
{
    // One view per engine, and engines are per thread: a static shared by every thread would let two
    // engines (parallel tests, a tool beside the launcher) take each other's view.
    [ThreadStatic] private static MessageBoxView? t_instance;

    /// <summary>The view created last on this thread's engine; set on creation, never cleared (test it with <see cref="Component.Exists"/>).</summary>
    public static MessageBoxView? Instace => t_instance;

    public SceneObject ReconnectingMask = null!;
    public SceneObject PopGroup = null!;
    public TextLabel Content_Text = null!;
    public PushButton SureBtn = null!;
    public PushButton CancelBtn = null!;
    public TextLabel Sure_Text = null!;
    public TextLabel Cancel_Text = null!;

    private readonly Action _onSure;
    private readonly Action _onCancel;
    private readonly Action _onBackKey;
    private UiModal? _modal;

    /// <summary>The actions of the request shown last; they stay after the dialog hides.</summary>
    private Action? cancelCallback;
    private Action? sureCallback;

    // The buttons' anchors as the template places them (left to right), kept to centre a lone
    // confirm button and to mirror the pair for right-to-left languages.
    private RectArea? _sureArea, _cancelArea;
    private (Vector2 LowerLeft, Vector2 UpperRight) _sureAnchors, _cancelAnchors;

    public MessageBoxView()
    {
        _onSure = OnSure;
        _onCancel = OnCancel;
        _onBackKey = OnBackKey;
    }

    protected override void Created()
    {
        TemplateReferences.Require(this,
            (ReconnectingMask, nameof(ReconnectingMask)), (PopGroup, nameof(PopGroup)),
            (Content_Text, nameof(Content_Text)), (SureBtn, nameof(SureBtn)), (CancelBtn, nameof(CancelBtn)),
            (Sure_Text, nameof(Sure_Text)), (Cancel_Text, nameof(Cancel_Text)));
        _sureArea = SureBtn.GetComponent<RectArea>();
        _cancelArea = CancelBtn.GetComponent<RectArea>();
        if (_sureArea is not null) _sureAnchors = (_sureArea.AnchorLowerLeft, _sureArea.AnchorUpperRight);
        if (_cancelArea is not null) _cancelAnchors = (_cancelArea.AnchorLowerLeft, _cancelArea.AnchorUpperRight);
        _modal = PopGroup.GetComponent<UiModal>();
        t_instance = this;
    }

    protected override void Activated()
    {
        SureBtn.AddClickListener(_onSure);
        CancelBtn.AddClickListener(_onCancel);
        // Keys answer the dialog as its buttons do: Enter confirms, Escape (Back) cancels.
        if (_modal is not null)
        {
            _modal.ConfirmPressed += _onSure;
            _modal.BackPressed += _onBackKey;
        }
    }

    protected override void Deactivated()
    {
        SureBtn.RemoveClickListener(_onSure);
        CancelBtn.RemoveClickListener(_onCancel);
        if (_modal is not null)
        {
            _modal.ConfirmPressed -= _onSure;
            _modal.BackPressed -= _onBackKey;
        }
    }

    /// <summary>Shows a request; an absent request, or a view whose object is gone, does nothing.</summary>
    public void Show(HotMessageInfo? messageInfo)
    {
        if (messageInfo is null || !IsAlive) return;
        Engine.CheckThread("MessageBoxView.Show");
        switch (messageInfo.dialogType)
        {
            case DialogType.Pop:
                ShowDialog(messageInfo);
                break;
            case DialogType.Reconnect:
                ReconnectingMask.SetActive(true);
                break;
        }
    }

    /// <summary>Hides the dialog and the cover.</summary>
    public void Hide()
    {
        if (!IsAlive) return;
        Engine.CheckThread("MessageBoxView.Hide");
        ReconnectingMask.SetActive(false);
        PopGroup.SetActive(false);
    }

    private void ShowDialog(HotMessageInfo info)
    {
        // An absent cancel label keeps the button (with the default label); only the empty text hides it.
        bool withCancel = info.cancelStr != "";
        CancelBtn.SceneObject.SetActive(withCancel);
        PlaceButtons(alone: !withCancel, FontChain.IsRightToLeftLanguage(HotLanguage.GetOsLanguage()));
        PopGroup.SetActive(true);
        Content_Text.Text = info.content ?? "";
        cancelCallback = info.cancelCallback;
        sureCallback = info.sureCallback;
        Sure_Text.Text = string.IsNullOrEmpty(info.sureStr) ? HotLanguage.GetLocalized(HotLanguage.Btn_OkMap) : info.sureStr;
        Cancel_Text.Text = string.IsNullOrEmpty(info.cancelStr) ? HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap) : info.cancelStr;
    }

    private void PlaceButtons(bool alone, bool rightToLeft)
    {
        if (_sureArea is not null)
        {
            var (lowerLeft, upperRight) = _sureAnchors;
            if (alone)
            {
                float half = (upperRight.X - lowerLeft.X) / 2;
                (lowerLeft.X, upperRight.X) = (0.5f - half, 0.5f + half);
            }
            Place(_sureArea, lowerLeft, upperRight, mirrored: rightToLeft && !alone);
        }
        if (_cancelArea is not null) Place(_cancelArea, _cancelAnchors.LowerLeft, _cancelAnchors.UpperRight, mirrored: rightToLeft);
    }

    // A right-to-left reader meets the pair from the right: the buttons swap sides.
    private static void Place(RectArea area, Vector2 lowerLeft, Vector2 upperRight, bool mirrored)
    {
        if (mirrored) (lowerLeft.X, upperRight.X) = (1 - upperRight.X, 1 - lowerLeft.X);
        area.AnchorLowerLeft = lowerLeft;
        area.AnchorUpperRight = upperRight;
    }

    // The action runs before the dialog hides, so a prompt the action itself shows is hidden by this
    // same press; callers that chain prompts post the next one after the frame.
    private void OnSure()
    {
        sureCallback?.Invoke();
        Hide();
    }

    private void OnCancel()
    {
        cancelCallback?.Invoke();
        Hide();
    }

    // A prompt without a cancel button has no way back: Escape must not answer it for the player.
    private void OnBackKey()
    {
        if (CancelBtn.SceneObject.ActiveSelf) OnCancel();
    }
}
