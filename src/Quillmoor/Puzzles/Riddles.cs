using Quillmoor.Model;
using System.Collections;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// Repeat the shown buttons: each stage lights a fresh sequence of distinct triggers one after another, and the
/// player presses them back in the order shown. A wrong press blinks the lit ones (when any) and shows a new
/// sequence of the same stage; stages already won stay won while the component lives. After
/// <see cref="successTotal"/> stages the lock opens. In the manual variant nothing is shown before the start button.
/// Scheduled calls and routines run on the component and end when it is disabled.
/// </summary>
public class SequentialRiddleBase : LockBase
{
    public int successTotal = 1;
    /// <summary>One entry for every stage, or one per stage.</summary>
    public int[] countArr = [3];
    public float second_init = 1;
    public float second_highlight = 0.5f;
    public bool isManual;
    public bool isInit;
    public bool canTouch;
    public bool isStart;
    public Stack<int> keyStack = new();
    public List<Image> highlightImageList = new();
    public int maxRandom;
    public int successCount;
    [SoundName]
    public string sound_StartTip = "Di";
    [SoundName]
    public string sound_error = "Error";
    [SoundName]
    public string sound_correct = "Correct";
    public int lastIndex = -1;

    static readonly Random random = new();

    protected override void OnEnable()
    {
        isStart = false;
        ResetCase();
        if (!isInit) Init();
        if (isManual) return;
        if (!string.IsNullOrEmpty(sound_StartTip))
        {
            var sound = sound_StartTip;
            CoroutineManager.Instance?.DelayStart(second_init * 0.5f, () => PlayEffect(sound));
        }
        Later(second_init, GameStart);
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>First-time set-up alone.</summary>
    public override void Init()
    {
        base.Init();
        isInit = true;
        maxRandom = m_Triggers.Length;
    }

    public void ManualStartGame()
    {
        if (isStart) return;
        if (!string.IsNullOrEmpty(sound_StartTip)) PlayEffect(sound_StartTip);
        Later(second_init, GameStart);
        isStart = true;
    }

    public void GameStart()
    {
        if (countArr.Length == 0) return;
        var n = countArr.Length > 1 && successCount < countArr.Length ? countArr[successCount] : countArr[0];
        CreateRandom(n);
        if (Node.ActiveInHierarchy) StartRoutine(I_StartRiddle(n - 1));
    }

    /// <summary>A fresh sequence of distinct triggers from the world's random source; its last entry is on top of the stack. Never more than the triggers.</summary>
    public void CreateRandom(int count)
    {
        count = Math.Min(count, maxRandom);
        m_Key = new int[Math.Max(0, count)];
        for (var i = 0; i < count; i++)
        {
            int k;
            do k = World != null ? World.Random.Range(0, maxRandom) : random.Next(maxRandom); while (keyStack.Contains(k));
            keyStack.Push(k);
            m_Key[i] = k;
        }
    }

    public IEnumerator I_StartRiddle(int keysIndex)
    {
        for (var k = keysIndex; k >= 0; k--)
        {
            if (lastIndex >= 0) Dark(lastIndex);
            Lit(m_Key[k]);
            lastIndex = m_Key[k];
            yield return new WaitSeconds(second_highlight);
        }
        if (lastIndex >= 0) Dark(lastIndex);
        canTouch = true;
    }

    public override void Btn_TriggerClick(int index)
    {
        if (isManual && !isStart)
        {
            ShowTop("B008");
            return;
        }
        HighlightImage(index);
    }

    public void HighlightImage(int btnIndex)
    {
        if (!canTouch || btnIndex < 0 || btnIndex >= m_Triggers.Length) return;
        var image = m_Triggers[btnIndex];
        if (highlightImageList.Contains(image) || keyStack.Count == 0) return;
        if (keyStack.Pop() == btnIndex)
        {
            if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
            Lit(btnIndex);
            highlightImageList.Add(image);
            if (keyStack.Count > 0) return;
            if (!string.IsNullOrEmpty(sound_correct)) PlayEffect(sound_correct);
            successCount++;
            if (successCount >= successTotal)
            {
                LockOpen();
                return;
            }
            Later(0.5f, ResetCase);
            Later(second_init, GameStart);
            return;
        }
        if (!string.IsNullOrEmpty(sound_error)) PlayEffect(sound_error);
        if (highlightImageList.Count > 0)
        {
            StartRoutine(I_ResetCase(3, 0.2f));
            return;
        }
        ResetCase();
        Later(second_init, GameStart);
    }

    public IEnumerator I_ResetCase(int count, float second)
    {
        canTouch = false;
        yield return new WaitSeconds(second);
        for (var i = 0; i < count; i++)
        {
            SetAlpha(1);
            yield return new WaitSeconds(second);
            SetAlpha(0);
            if (i < count - 1) yield return new WaitSeconds(second);
        }
        ResetCase();
        Later(second_init, GameStart);
    }

    /// <summary>0 darkens the lit ones of this stage; any other value lights them.</summary>
    public void SetAlpha(float alpha)
    {
        foreach (var image in highlightImageList)
        {
            if (!image) continue;
            if (alpha == 0) image.InVisiable(); else image.Visiable();
        }
    }

    public void ResetCase()
    {
        if (!isInit) return;
        canTouch = false;
        foreach (var image in m_Triggers) if (image) image.InVisiable();
        if (m_Key != null) Array.Clear(m_Key);
        highlightImageList.Clear();
        keyStack.Clear();
        lastIndex = -1;
    }

    void Lit(int i) { if (i >= 0 && i < m_Triggers.Length && m_Triggers[i]) m_Triggers[i].Visiable(); }
    void Dark(int i) { if (i >= 0 && i < m_Triggers.Length && m_Triggers[i]) m_Triggers[i].InVisiable(); }

    void Later(float seconds, Action action)
    {
        if (Node != null && Node.ActiveInHierarchy) StartRoutine(After(seconds, action));
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (successTotal < 1) yield return "successTotal is below 1";
        if (countArr.Length == 0) yield return "countArr is empty";
        else if (countArr.Length > 1 && countArr.Length < successTotal)
            yield return $"countArr has {countArr.Length} stages for successTotal {successTotal}";
        if (countArr.Any(n => n < 1 || n > m_Triggers.Length))
            yield return $"a stage of countArr is longer than the {m_Triggers.Length} triggers or empty";
    }
}

/// <summary>
/// Switch on exactly the right subset: each toggle carries a character, and the lock opens the moment every
/// character of <see cref="key"/> is on and no other. A change refused by the touch gate is undone at once.
/// </summary>
public class ClickHighlightBase : LockBase
{
    public Toggle[] toggles = [];
    public char[] togglesKey = [];
    public List<char> key = new();
    public Sprite spriteOn;
    public Sprite spriteOff;
    public bool isInit;
    public bool isComplete;
    public int correctNum;
    public int errorNum;

    protected override void OnEnable()
    {
        ResetCase();
        if (!isInit) Init();
    }

    public override void Init()
    {
        base.Init();
        if (!isInit) InitButton();
    }

    public void InitButton()
    {
        for (var i = 0; i < toggles.Length; i++)
        {
            var toggle = toggles[i];
            if (!toggle) continue;
            var index = i;
            toggle.OnValueChanged.AddListener(isOn =>
            {
                if (IsTouch()) HighlightToggle(index, isOn);
                else toggle.SetIsOnWithoutNotify(!isOn);
            });
        }
        isInit = true;
    }

    public void HighlightToggle(int toggleIndex, bool isOn)
    {
        if (isComplete || toggleIndex < 0 || toggleIndex >= toggles.Length) return;
        var right = toggleIndex < togglesKey.Length && key.Contains(togglesKey[toggleIndex]);
        var delta = isOn ? 1 : -1;
        if (isOn && !string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        ShowToggle(toggleIndex, isOn);
        if (right) correctNum += delta; else errorNum += delta;
        if (IsCorrect()) LockOpen();
    }

    void ShowToggle(int i, bool isOn)
    {
        var image = toggles[i] ? toggles[i].GetComponent<Image>() : null;
        var sprite = isOn ? spriteOn : spriteOff;
        if (image && sprite != null) image.Sprite = sprite;
    }

    public bool IsCorrect()
    {
        if (errorNum != 0 || correctNum != key.Count) return false;
        isComplete = true;
        return true;
    }

    /// <summary>Opens the lock when the subset is right (the GO button).</summary>
    public void CheckAnswer()
    {
        if (IsCorrect()) LockOpen();
    }

    public void ResetCase()
    {
        if (!isInit) return;
        for (var i = 0; i < toggles.Length; i++)
        {
            if (!toggles[i]) continue;
            toggles[i].SetIsOnWithoutNotify(false);
            ShowToggle(i, false);
        }
        correctNum = 0;
        errorNum = 0;
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (key.Count == 0) yield return "the answer key is empty";
        if (togglesKey.Length != toggles.Length) yield return $"togglesKey has {togglesKey.Length} characters for {toggles.Length} toggles";
        if (key.Any(c => !togglesKey.Contains(c))) yield return "the answer key holds a character no toggle carries";
    }
}

/// <summary>
/// Type a password on buttons: each trigger types its character of <see cref="btnsKey"/>, and a trigger past the
/// end of that list clears. 0.2 s after the last character the entry is compared once: right opens the lock, wrong
/// shows the fail tip, plays the fail sound and clears.
/// </summary>
public class ClickPasswordBase : LockBase
{
    public char[] btnsKey = [];
    public char[] key = [];
    [SoundName]
    public string[] sounds = [];
    public Label m_Text;
    public bool isInit;
    public char[] myKey = [];
    public int myKeyIndex;

    bool checking;

    protected override void OnEnable()
    {
        ResetCase();
        Init();
    }

    public override void Init()
    {
        base.Init();
        if (isInit) return;
        myKey = new char[key.Length];
        isInit = true;
    }

    public override void Btn_TriggerClick(int index)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        InputAnswer(index);
    }

    public void InputAnswer(int btnIndex)
    {
        if (!isInit || myKeyIndex >= key.Length || checking) return;
        if (sounds is { Length: > 0 } && btnIndex >= 0 && btnIndex < sounds.Length && !string.IsNullOrEmpty(sounds[btnIndex]))
            PlayEffect(sounds[btnIndex]);
        if (btnIndex < 0 || btnIndex >= btnsKey.Length)
        {
            ResetCase();
            return;
        }
        myKey[myKeyIndex++] = btnsKey[btnIndex];
        if (m_Text) m_Text.Text += btnsKey[btnIndex];
        if (myKeyIndex < key.Length) return;
        checking = true;
        CoroutineManager.Instance.DelayStart(0.2f, Check);
    }

    // An entry cleared before the check (a reset, the pop shown again) is not judged.
    void Check()
    {
        checking = false;
        if (!IsAlive || myKeyIndex < key.Length) return;
        if (IsCorrect())
        {
            LockOpen();
            return;
        }
        if (!string.IsNullOrEmpty(m_FailTopTip)) ShowTop(m_FailTopTip);
        if (!string.IsNullOrEmpty(m_FailFlickerSoundName)) PlayEffect(m_FailFlickerSoundName);
        ResetCase();
    }

    public bool IsCorrect()
    {
        if (myKeyIndex < key.Length) return false;
        for (var j = 0; j < key.Length; j++) if (myKey[j] != key[j]) return false;
        return true;
    }

    public void ResetCase()
    {
        if (!isInit) return;
        myKeyIndex = 0;
        Array.Clear(myKey);
        if (m_Text) m_Text.Text = "";
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (key.Length == 0) yield return "the password key is empty";
        if (key.Any(c => !btnsKey.Contains(c))) yield return "the password holds a character no button types";
        if (sounds is { Length: > 0 } && sounds.Length != m_Triggers.Length) yield return $"sounds has {sounds.Length} entries for {m_Triggers.Length} triggers";
    }
}
