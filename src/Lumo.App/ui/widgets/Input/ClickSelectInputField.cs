/*
 * Saves an input field's caret and selection on a click, drops and retakes the focus, then writes
 * the saved values back. OnPointerClick fills the fields and starts Reselect; the selection made
 * there comes back through OnSelect, which starts Restore. The caret width is 0 in between, which
 * hides the caret until it is back in place.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A tap on an input field re-activates it with the caret where the tap put it: the field is
/// deselected, selected again a frame later, and its caret and selection then restored.
/// </summary>
public class ClickSelectInputField : EventTrigger
{
    [NotSerialized] public EventSystem? eventSystem;
    [NotSerialized] public InputField? inputField;
    [NotSerialized] public int selectionFocusPosition;
    [NotSerialized] public int selectionAnchorPosition;
    [NotSerialized] public int caretPosition;
    [NotSerialized] public int caretWidth;
    [NotSerialized] public Action? onselectAct;

    protected override void OnFirstFrame()
    {
        inputField = GetComponent<InputField>();
        eventSystem = EventSystem.current;
        // The width is read once here, because a read at click time could pick up the 0 that
        // Reselect sets.
        if (inputField) caretWidth = inputField!.caretWidth;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!inputField) return;
        caretPosition = inputField!.caretPosition;
        selectionAnchorPosition = inputField.selectionAnchorPosition;
        selectionFocusPosition = inputField.selectionFocusPosition;
        StartRoutine(Reselect());
    }

    private IEnumerator Reselect()
    {
        eventSystem?.SetSelectedGameObject(null);
        inputField!.caretWidth = 0;
        yield return null;
        eventSystem?.SetSelectedGameObject(inputField.gameObject);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        Debug.Log("OnSelect:" + (inputField ? inputField!.gameObject.name : name));
        // The callback runs before the caret is restored, since Restore waits first.
        onselectAct?.Invoke();
        StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return WaitForUtils.WaitFrame;
        // The field can disappear during the wait, so it is tested again.
        if (!inputField) yield break;
        inputField!.caretPosition = caretPosition;
        inputField.selectionAnchorPosition = selectionAnchorPosition;
        inputField.selectionFocusPosition = selectionFocusPosition;
        inputField.caretWidth = caretWidth;
    }
}
