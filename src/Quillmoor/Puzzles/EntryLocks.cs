/*
 * Opens locks whose answer is a text entered through buttons. The LockBase subclasses here differ
 * in when they compare the entry and in what a wrong one does. A press handler appends to the
 * entry, compares it with the answer and calls LockOpen on a match; on the keypad, keys 10 to 12
 * edit or confirm instead. DataProblems reports answers the buttons cannot spell, with PressCode
 * serving the kinds whose buttons send an index.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.Puzzles;

/// <summary>What the answer of a press-code kind must be: non-empty, each character a trigger's index.</summary>
static class PressCode
{
    /// <summary>
    /// Characters are checked one by one as single digits, so only indexes 0 to 9 can stand in an
    /// answer. With 4 triggers "0123" passes, while "0124" is reported because 4 is not below 4.
    /// </summary>
    public static IEnumerable<string> Problems(string key, int triggers, string field = "m_Key")
    {
        if (string.IsNullOrEmpty(key))
        {
            yield return $"the answer {field} is empty";
            yield break;
        }
        if (key.Any(c => c < '0' || c > '9' || c - '0' >= triggers))
            yield return $"the answer {field} \"{key}\" names a button past the {triggers} triggers";
    }
}

/// <summary>Press code: the presses must spell the answer; a wrong code of full length blinks the buttons black.</summary>
public class LockClickBase : LockBase
{
    /// <summary>
    /// Hides the inherited m_Key: code in LockBase keeps working on its own field, so this text
    /// must be read through the subclass.
    /// </summary>
    public new string m_Key = "";
    public new string m_MyKey = "";

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        m_MyKey += StoreText.Of(index);
        // Nothing is judged before the entry is as long as the answer: for "213", the presses 2
        // and 1 return here and the third decides.
        if (m_MyKey.Length < m_Key.Length) return;
        if (m_MyKey == m_Key)
        {
            LockOpen();
            return;
        }
        m_MyKey = "";
        foreach (var trigger in m_Triggers)
        {
            if (!trigger) continue;
            var own = trigger.Color;
            // Taps are cut off for the blink, four runs of 0.1 s or about 0.4 s; the callback then
            // gives this trigger back its own colour and its taps.
            trigger.RaycastTarget = false;
            Tweens.Complete(trigger, false);
            trigger.TweenColor(Color.Black, 0.1f).SetLoops(4, LoopType.Yoyo).OnComplete(() =>
            {
                trigger.Color = own;
                trigger.RaycastTarget = true;
            });
        }
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(PressCode.Problems(m_Key, m_Triggers.Length));
}

/// <summary>Press sequence: the lock opens once the presses contain the answer anywhere; the entry empties at each opening.</summary>
public class LockSequenceBase : LockBase
{
    public new string m_Key = "";
    public new string m_MyKey = "";

    public override void Open()
    {
        m_MyKey = "";
        base.Open();
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        m_MyKey += StoreText.Of(index);
        // The entry keeps growing, so wrong presses ahead of the answer do no harm: with "121",
        // the presses 3, 1, 2, 1 make "3121" and open the lock.
        if (m_MyKey.Contains(m_Key, StringComparison.Ordinal)) LockOpen();
    }

    /// <summary>The start button: the entry must be the answer exactly; otherwise it empties.</summary>
    public void Btn_StartClick()
    {
        if (m_MyKey == m_Key)
        {
            LockOpen();
            if (m_CompleteClose) Close();
        }
        else m_MyKey = "";
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(PressCode.Problems(m_Key, m_Triggers.Length));
}

/// <summary>
/// Keypad: buttons 0-9 type digits, 10 deletes, 11 clears, 12 confirms. An entry as long as the answer either opens
/// the lock or blinks red and clears, with the keypad dead until the blink ends.
/// </summary>
public class LockInputBase : LockBase
{
    public const int DeleteKey = 10, ClearKey = 11, ConfirmKey = 12;

    public List<string> stringList = new();
    public Label displayText;
    public string needString = "";
    public int length;
    public bool autoComplete = true;
    public List<Label> displayTexts = new();
    public Color textDefaultColor;

    /// <summary>
    /// Both values are taken before the base call: length decides when an entry is full, and the
    /// colour is what Refuse puts back after turning the text red.
    /// </summary>
    public override void CloseInit()
    {
        length = needString?.Length ?? 0;
        if (displayText) textDefaultColor = displayText.Color;
        base.CloseInit();
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (displayText)
        {
            Tweens.Complete(displayText, false);
            displayText.Alpha = 1;
        }
        if (index == ConfirmKey) Complete();
        else if (index == ClearKey) stringList.Clear();
        else if (index == DeleteKey) { if (stringList.Count > 0) stringList.RemoveAt(stringList.Count - 1); }
        else stringList.Add(StoreText.Of(index));

        // Also reached after delete, clear and confirm, but only a full entry gets in. For "407"
        // the third digit either matches or goes to Refuse; with autoComplete off a match is only
        // shown, and ConfirmKey opens the lock.
        if (length > 0 && stringList.Count >= length)
        {
            if (IsComplete())
            {
                UpdataShow();
                if (autoComplete) LockOpen();
            }
            else Refuse();
        }
        // After Refuse with a display, the wrong entry is still in the list and stays readable
        // during the blink; without one the list is already empty.
        UpdataShow();
        if (autoComplete && IsComplete()) LockOpen();
    }

    void Refuse()
    {
        SetButtons(false);
        if (!displayText)
        {
            stringList.Clear();
            UpdataShow();
            SetButtons(true);
            return;
        }
        var text = displayText;
        text.Color = Color.Red;
        text.Alpha = 1;
        // Three runs of 0.2 s, about 0.6 s in all. The callback empties the entry before the
        // buttons come back, so the next press starts from nothing.
        text.TweenAlpha(0.5f, 0.2f).SetLoops(3, LoopType.Restart).OnComplete(() =>
        {
            stringList.Clear();
            UpdataShow();
            SetButtons(true);
            text.Color = textDefaultColor;
        });
    }

    void SetButtons(bool interactable)
    {
        foreach (var trigger in m_Triggers)
            if (trigger && trigger.GetComponent<Button>() is { } button) button.Interactable = interactable;
    }

    public void Complete()
    {
        if (IsComplete()) LockOpen();
    }

    public bool IsComplete() => string.Concat(stringList) == needString;

    public void UpdataShow()
    {
        if (displayText) displayText.Text = string.Concat(stringList);
        for (var i = 0; i < displayTexts.Count; i++)
            if (displayTexts[i]) displayTexts[i].Text = i < stringList.Count ? stringList[i] : "";
    }

    /// <summary>
    /// The limit stops at 10 because buttons 10 to 12 are commands: with 13 triggers the answer may
    /// still use just the digits 0 to 9.
    /// </summary>
    public override IEnumerable<string> DataProblems() =>
        base.DataProblems().Concat(PressCode.Problems(needString, Math.Min(m_Triggers.Length, DeleteKey), nameof(needString)));
}

/// <summary>Typed digits: up to <c>m_MaxKey</c> characters; a full wrong entry blinks the display and clears when asked.</summary>
public class LockTextPassWordBase : LockBase
{
    public new string m_Key = "";
    public string m_CorrectKeys = "";
    public new int m_MaxKey = 4;
    public Label m_CorrentText;
    public bool m_IsFlicker;

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (m_CorrectKeys.Length >= m_MaxKey) return;
        m_CorrectKeys += StoreText.Of(index);
        Show();
        // Compared after each accepted press, so an answer shorter than m_MaxKey opens early: with
        // "12" and a maximum of 4, the second press opens, while "13" can blink only once it has
        // grown to four characters.
        if (string.Equals(m_Key, m_CorrectKeys, StringComparison.OrdinalIgnoreCase)) LockOpen();
        else if (m_IsFlicker && m_CorrectKeys.Length == m_MaxKey) FlickerAction(InitText);
    }

    void Show()
    {
        if (m_CorrentText) m_CorrentText.Text = m_CorrectKeys;
    }

    public override void SetLightActive(bool isActive) => m_CorrentText?.Node.SetActive(isActive);

    public void InitText()
    {
        m_CorrectKeys = "";
        Show();
    }

    public void Btn_Delete()
    {
        PlayEffect(m_TriggersSound);
        if (!IsTouch() || m_CorrectKeys.Length == 0) return;
        m_CorrectKeys = m_CorrectKeys[..^1];
        Show();
    }

    public void Btn_Clear()
    {
        PlayEffect(m_TriggersSound);
        if (IsTouch()) InitText();
    }

    public override void OpenInit()
    {
        m_CorrectKeys = m_Key;
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems().Concat(PressCode.Problems(m_Key, m_Triggers.Length))) yield return p;
        // Typing stops at m_MaxKey, so a five-character answer with a maximum of 4 could never be
        // matched.
        if (m_MaxKey < 1) yield return "m_MaxKey is 0: nothing can be typed";
        else if (m_Key.Length > m_MaxKey) yield return $"the answer m_Key is longer than the {m_MaxKey} characters one can type";
    }
}

/// <summary>Typed text: buttons send their own text; the entry is compared ignoring case.</summary>
public class PasswordTextLock : LockBase
{
    public Label m_ContentText;
    public string m_CorrectKeys = "";
    public int m_maxKey = 4;
    public new string m_Key = "";

    /// <summary>A text button's press, through the touch gate.</summary>
    public virtual void Btn_TriggerClick(string key)
    {
        // This overload does not call the base handler, so it plays the sound and checks the touch
        // gate itself.
        PlayEffect(m_TriggersSound);
        if (!IsTouch()) return;
        if (m_CorrectKeys.Length >= m_maxKey) return;
        m_CorrectKeys += key;
        Show();
        if (string.Equals(m_Key, m_CorrectKeys, StringComparison.OrdinalIgnoreCase)) LockOpen();
    }

    public virtual void Btn_Clear()
    {
        m_CorrectKeys = "";
        Show();
    }

    public void Btn_Delete()
    {
        if (m_CorrectKeys.Length == 0) return;
        m_CorrectKeys = m_CorrectKeys[..^1];
        Show();
    }

    void Show()
    {
        if (m_ContentText) m_ContentText.Text = m_CorrectKeys;
    }

    public override void OpenInit()
    {
        m_CorrectKeys = m_Key;
        Show();
        base.OpenInit();
    }

    /// <summary>
    /// PressCode is left out because these buttons send text of their own, so the answer need not
    /// be digits.
    /// </summary>
    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (string.IsNullOrEmpty(m_Key)) yield return "the answer m_Key is empty";
        else if (m_Key.Length > m_maxKey) yield return $"the answer m_Key is longer than the {m_maxKey} characters one can type";
    }
}
