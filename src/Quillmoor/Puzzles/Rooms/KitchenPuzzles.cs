using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// The spice cabinet's three knobs, twelve positions each: 9, 5, 2 freeze them and run the designer hook half a
/// second later. A try limit of its own holds until its keys are done; hiding the cabinet resets the knobs and the
/// count. Nothing is saved: the hook decides what solving does.
/// </summary>
public class CF_CabinetKnob : GameBase
{
    /// <summary>The combination.</summary>
    public static readonly int[] key = [9, 5, 2];
    public const int Positions = 12;

    [NonSerialized] public bool isInit;
    /// <summary>Not read: the positions are fixed at 0 to 11.</summary>
    public int maxIndex = Positions;
    /// <summary>Not read: the step is fixed at 30 degrees.</summary>
    public int angle = 30;
    [NonSerialized] public int[] myKey = new int[key.Length];
    public Button[] btns = [];
    [SoundName] public string m_TriggerSound = "";
    public EventTrigger m_CompleteCall;
    public TouchNumberRestriction m_TouchNumber = new();

    bool solved;

    protected override void OnEnable()
    {
        if (isInit) return;
        isInit = true;
        myKey = new int[key.Length];
        for (var i = 0; i < btns.Length; i++)
        {
            if (btns[i] == null) continue;
            var index = i;
            btns[i].OnClick.AddListener(() => RotateKonb(index));
        }
    }

    protected override void OnDisable() => ResetCase();

    public void RotateKonb(int index)
    {
        if (solved || index < 0 || index >= myKey.Length) return;
        if (IsShowTouchNumber() && !GamePorts.DevTools.CheatMode)
        {
            PlayEffect(nameof(SoundName.TouchButton));
            return;
        }
        if (!string.IsNullOrEmpty(m_TriggerSound)) PlayEffect(m_TriggerSound);
        myKey[index] = (myKey[index] + 1) % Positions;
        Turn(index);
        CheckAnswer();
    }

    // The second knob turns anticlockwise, the others clockwise.
    void Turn(int index)
    {
        var knob = Views.At(btns, index);
        if (knob == null) return;
        var degrees = myKey[index] * 30;
        knob.Rect.LocalEulerAngles = new Vector3(0, 0, index == 1 ? degrees : -degrees);
    }

    public void CheckAnswer()
    {
        for (var i = 0; i < key.Length; i++) if (myKey[i] != key[i]) return;
        solved = true;
        foreach (var knob in btns)
            if (knob != null && knob.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        CoroutineManager.Instance.DelayStart(0.5f, () => m_CompleteCall.Fire());
    }

    /// <summary>True refuses the press: the limit is reached while its keys are undone. Every press under an active limit counts.</summary>
    public bool IsShowTouchNumber()
    {
        var limit = m_TouchNumber;
        if (IsNeedComplete(limit.m_RestrictionName)) return false;
        var refuse = limit.m_MaxTouchCount != 0 && limit.m_TouchCount >= limit.m_MaxTouchCount;
        if (refuse)
        {
            var chat = string.IsNullOrEmpty(limit.m_TouchFailChatId) ? null : StartChat(limit.m_TouchFailChatId, null, limit.m_TouchFailedChatIsSave, true);
            if (chat == null && !string.IsNullOrEmpty(limit.m_TouchFailTipsId)) UIRoot.Instance?.ShowTop(limit.m_TouchFailTipsId);
        }
        limit.m_TouchCount++;
        return refuse;
    }

    public bool IsTouch() => !IsShowTouchNumber();

    /// <summary>Every non-empty entry of the comma list is done, saved or in the collapse phase's store.</summary>
    public bool IsNeedComplete(string needStr)
    {
        foreach (var k in (needStr ?? "").Split(','))
            if (k.Length > 0 && !DataMgr.IsAllDo(k)) return false;
        return true;
    }

    public void ResetCase()
    {
        m_TouchNumber.m_TouchCount = 0;
        solved = false;
        for (var i = 0; i < myKey.Length; i++)
        {
            myKey[i] = 0;
            Turn(i);
            if (Views.At(btns, i)?.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        }
    }
}

/// <summary>
/// The truffle box: a 5 x 5 tray in five coloured groups; a tap puts a mushroom on a cell, taking away the one of the
/// same group, row and column, or takes a shown one back. Five mushrooms stand one per row, column and group: the box
/// opens and its pop closes in the same tap. Cells are the children of the pop's first child, row by row, each named
/// by its group; they do not pass the touch gate.
/// </summary>
public class CF_MushroomBox : LockBase
{
    public const int Size = 5;

    [NonSerialized] public bool isInit;
    /// <summary>Not read.</summary>
    public int groupNum = Size;
    [NonSerialized] public int mushroomCount;
    [NonSerialized] public Button[] btns = [];
    [NonSerialized] public GroupAlpha[] cgs = [];
    [NonSerialized] public int[] mushroomGroupArr = new int[Size];
    [NonSerialized] public int[] mushroomRowArr = new int[Size];
    [NonSerialized] public int[] mushroomColArr = new int[Size];
    /// <summary>Its object's name is written as a key when the box opens.</summary>
    [WritesKey] public OperationItem m_MushroomBoxComplete;
    int[] cellGroup = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    public override void Init()
    {
        base.Init();
        if (isInit) return;
        isInit = true;
        Clear();
        var cells = Cells();
        btns = new Button[cells.Count];
        cgs = new GroupAlpha[cells.Count];
        cellGroup = new int[cells.Count];
        for (var k = 0; k < cells.Count; k++)
        {
            btns[k] = cells[k].GetComponent<Button>();
            cgs[k] = cells[k].GetComponentInChildren<GroupAlpha>(true);
            cellGroup[k] = int.TryParse(cells[k].Name, out var g) && g >= 0 && g < Size ? g : -1;
            var index = k;
            btns[k]?.OnClick.AddListener(() => Click(index));
        }
    }

    List<Node> Cells() => Node.ChildCount == 0 ? new() : Node.GetChild(0).Children.ToList();

    void Click(int k)
    {
        if (m_LockOpend || IsSolving || k >= cgs.Length || cellGroup[k] < 0) return;
        int group = cellGroup[k], row = k / Size + 1, col = k % Size + 1;
        if (Shown(k)) TakeMushroom(k, group, row, col);
        else PutMushroom(k, group, row, col);
        CheckAnswer();
    }

    bool Shown(int k) => cgs[k] && cgs[k].Alpha != 0;

    void SetShown(int k, bool on)
    {
        if (k >= 0 && k < cgs.Length && cgs[k]) cgs[k].Alpha = on ? 1 : 0;
    }

    public void PutMushroom(int btnIndex, int groupIndex, int row, int col)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        HideMushroomInGroup(groupIndex);
        HideMushroomInRowAndCol(row, col);
        SetShown(btnIndex, true);
        mushroomGroupArr[groupIndex] = btnIndex;
        mushroomRowArr[row - 1] = btnIndex;
        mushroomColArr[col - 1] = btnIndex;
        mushroomCount++;
    }

    public void TakeMushroom(int btnIndex, int groupIndex, int row, int col)
    {
        SetShown(btnIndex, false);
        mushroomGroupArr[groupIndex] = -1;
        mushroomRowArr[row - 1] = -1;
        mushroomColArr[col - 1] = -1;
        mushroomCount--;
    }

    public void HideMushroomInGroup(int groupIndex)
    {
        var k = mushroomGroupArr[groupIndex];
        if (k < 0) return;
        TakeMushroom(k, groupIndex, k / Size + 1, k % Size + 1);
    }

    public void HideMushroomInRowAndCol(int row, int col)
    {
        int inRow = mushroomRowArr[row - 1], inCol = mushroomColArr[col - 1];
        if (inRow >= 0) HideMushroomInGroup(cellGroup[inRow]);
        if (inCol >= 0) HideMushroomInGroup(cellGroup[inCol]);
    }

    public void CheckAnswer()
    {
        if (mushroomCount != Size) return;
        LockOpen();
        Btn_Close();
    }

    /// <summary>The box's own operation runs and is written under its object name, then the lock's success.</summary>
    public override void LockOpen()
    {
        if (IsSolving || m_LockOpend) return;
        if (m_MushroomBoxComplete != null)
        {
            m_MushroomBoxComplete.DoCompleteTween();
            DataMgr.SaveDo(m_MushroomBoxComplete.Name);
        }
        base.LockOpen();
    }

    void Clear()
    {
        Array.Fill(mushroomGroupArr, -1);
        Array.Fill(mushroomRowArr, -1);
        Array.Fill(mushroomColArr, -1);
        mushroomCount = 0;
    }

    public void ResetCase()
    {
        if (!isInit) return;
        Clear();
        for (var k = 0; k < cgs.Length; k++) if (cgs[k] && cgs[k].Alpha == 1) cgs[k].Alpha = 0;
    }

    public override void LockReset()
    {
        ResetCase();
        base.LockReset();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        var cells = Cells();
        if (cells.Count != Size * Size) yield return $"the tray has {cells.Count} cells, not {Size * Size}";
        var bad = cells.Where(c => !int.TryParse(c.Name, out var g) || g < 0 || g >= Size).Select(c => c.Name).ToList();
        if (bad.Count > 0) yield return "cells not named by a group 0 to 4: " + string.Join(", ", bad);
        if (cells.Any(c => c.GetComponentInChildren<GroupAlpha>(true) == null)) yield return "a cell has no mushroom (a canvas group)";
        if (m_MushroomBoxComplete == null) yield return "the box's operation m_MushroomBoxComplete is not set";
    }
}

/// <summary>One cell of the pipe grid. Sides: 1 bottom, 2 left, 3 top, 4 right; a set of sides is a number of those digits.</summary>
public sealed class WaterPipe
{
    /// <summary>The open sides of each type in its four orientations, a quarter turn clockwise a step.</summary>
    static readonly int[][] Orientations = [[24, 13, 24, 13], [34, 14, 12, 23], [124, 123, 234, 134]];

    public readonly int type;
    public readonly int[] dirArray;
    public int dirNum;
    public int dirIndex;
    /// <summary>The side the water comes in through; 0 none.</summary>
    public int enterDir;

    /// <summary>1 straight, 2 elbow, 3 three-way; any other type is a closed cell.</summary>
    public WaterPipe(int type)
    {
        this.type = type;
        dirArray = type is >= 1 and <= 3 ? (int[])Orientations[type - 1].Clone() : [0, 0, 0, 0];
        ResetWaterPipe();
    }

    public void Rotate()
    {
        dirIndex = (dirIndex + 1) % 4;
        dirNum = dirArray[dirIndex];
    }

    public void ResetWaterPipe()
    {
        dirIndex = 0;
        dirNum = dirArray[0];
    }

    public bool ContainsDirection(int singleDirNum) => singleDirNum is >= 1 and <= 4 && dirNum.ToString().Contains((char)('0' + singleDirNum));

    /// <summary>The open sides but the one the water came in through; 0 with no water.</summary>
    public int exitDir
    {
        get
        {
            if (enterDir == 0) return 0;
            var rest = dirNum.ToString().Replace(((char)('0' + enterDir)).ToString(), "");
            return rest.Length == 0 ? 0 : int.Parse(rest);
        }
    }
}

/// <summary>
/// The sink's 5 x 5 grid of turning pipes: water comes in at the left of the middle row and must leave through the
/// top of the middle column. Every turn recomputes the flow from scratch; each cell is followed at most three times a
/// flow, so loops of three-way pipes end. Cells are the children of the pop's first child, row by row, each named by
/// its pipe type; they do not pass the touch gate.
/// </summary>
public class CF_WaterPipe : LockBase
{
    public const int Size = 5;
    const int MaxVisits = 2;

    [NonSerialized] public bool isInit;
    /// <summary>Not read: the water always comes in from the left.</summary>
    public int startPipeEnterDir = 2;
    [NonSerialized] public WaterPipe[,] pipes = new WaterPipe[Size, Size];
    [NonSerialized] public int[] countArr = new int[Size * Size];
    [NonSerialized] public WaterPipe startPipe, endPipe, curPipe;
    UiRect[] cellRects = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    public override void Init()
    {
        base.Init();
        if (isInit) return;
        isInit = true;
        var cells = Node.ChildCount == 0 ? new List<Node>() : Node.GetChild(0).Children.ToList();
        cellRects = new UiRect[Size * Size];
        for (var i = 0; i < Size; i++)
            for (var j = 0; j < Size; j++)
            {
                var k = Size * i + j;
                var cell = k < cells.Count ? cells[k] : null;
                InitPipeArr(i, j, cell?.Name);
                if (cell == null) continue;
                cellRects[k] = cell.Rect;
                cell.GetComponent<Button>()?.OnClick.AddListener(() => Turn(k));
            }
        startPipe = pipes[2, 0];
        endPipe = pipes[0, 2];
    }

    public void InitPipeArr(int i, int j, string name) => pipes[i, j] = new WaterPipe(int.TryParse(name, out var type) ? type : 0);

    void Turn(int k)
    {
        if (m_LockOpend || IsSolving) return;
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        var rect = cellRects[k];
        if (rect != null) rect.LocalEulerAngles = new Vector3(0, 0, rect.LocalEulerAngles.Z - 90);
        pipes[k / Size, k % Size].Rotate();
        StartConnect(2, 0, 2);
    }

    public void StartConnect(int startRow, int startCol, int enterDir)
    {
        var start = pipes[startRow, startCol];
        if (!start.ContainsDirection(enterDir)) return;
        start.enterDir = enterDir;
        Array.Clear(countArr);
        switch (start.exitDir)
        {
            case 3: ConnectNext(startRow - 1, startCol, 3); break;
            case 1: ConnectNext(startRow + 1, startCol, 1); break;
        }
    }

    static int Opposite(int side) => side switch { 1 => 3, 3 => 1, 2 => 4, 4 => 2, _ => 0 };

    public void ConnectNext(int row, int col, int lastExitDir)
    {
        if (row < 0 || row >= Size || col < 0 || col >= Size) return;
        var k = Size * row + col;
        if (countArr[k] > MaxVisits) return;
        var cell = pipes[row, col];
        curPipe = cell;
        cell.enterDir = Opposite(lastExitDir);
        if (!cell.ContainsDirection(cell.enterDir))
        {
            if (countArr[k] > 0) countArr[k]--;
            return;
        }
        countArr[k]++;
        var exit = cell.exitDir;
        if (exit >= 10)
        {
            ConnectNextSwitch(row, col, exit % 10);
            ConnectNextSwitch(row, col, exit / 10);
        }
        else ConnectNextSwitch(row, col, exit);
    }

    public void ConnectNextSwitch(int row, int col, int exitDir)
    {
        // Out of the top of the middle column: the water runs.
        if (row == 0 && col == 2 && exitDir == 3) LockOpen();
        switch (exitDir)
        {
            case 1: ConnectNext(row + 1, col, 1); break;
            case 2: ConnectNext(row, col - 1, 2); break;
            case 3: ConnectNext(row - 1, col, 3); break;
            case 4: ConnectNext(row, col + 1, 4); break;
        }
    }

    public void ResetCase()
    {
        if (!isInit) return;
        for (var k = 0; k < cellRects.Length; k++)
        {
            var pipe = pipes[k / Size, k % Size];
            if (cellRects[k] != null) cellRects[k].LocalEulerAngles = new Vector3(0, 0, pipe.type == 1 ? -90 : 180);
            pipe.ResetWaterPipe();
        }
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        var cells = Node.ChildCount == 0 ? new List<Node>() : Node.GetChild(0).Children.ToList();
        if (cells.Count != Size * Size) yield return $"the grid has {cells.Count} cells, not {Size * Size}";
        var bad = cells.Where(c => !int.TryParse(c.Name, out _)).Select(c => c.Name).ToList();
        if (bad.Count > 0) yield return "cells not named by a pipe type: " + string.Join(", ", bad);
    }
}

/// <summary>The water running down the cold-store door: a frame animation that starts later and then lets the door take taps.</summary>
public class CF_WaterAnimation : UISpriteAnimation
{
    public Image[] raycastTrueImgs = [];

    /// <summary>Shows the start picture and plays forwards with the configured loops; the frame counter is kept.</summary>
    public new void Play()
    {
        if (ImageSource)
        {
            if (startSprite != null) ImageSource.Sprite = startSprite;
            ImageSource.Alpha = 1;
        }
        IsPlaying = true;
        Foward = true;
        mDelta = 0;
        tempLoopTime = LoopTime - 1;
    }

    public void PlayByDelayTime(float delayTime) => StartRoutine(Later(delayTime, Play));

    public new void Stop()
    {
        if (ImageSource && startSprite != null) ImageSource.Sprite = startSprite;
        IsPlaying = false;
    }

    public void RaycastTrueDelay(float delayTime) => StartRoutine(Later(delayTime, RayCastTrue));

    public void RayCastTrue()
    {
        foreach (var image in raycastTrueImgs) if (image) image.RaycastTarget = true;
    }

    static System.Collections.IEnumerator Later(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
