using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// The chess board: five pieces dragged onto their own cells (cells are the board's children, pieces the cells'
/// children). Five pieces home open it; a solved board is never reset again. A reset sends every moved piece back to
/// its start cell. Nothing is saved but the key; a board loaded solved shows each piece on its own cell.
/// </summary>
public class YLS_Chess : LockBase
{
    /// <summary>Pieces on their own cells that open the board.</summary>
    public const int TargetCount = 5;

    /// <summary>The canvas that maps screen points; found at the first enable.</summary>
    public static UiCanvas m_Cam;
    /// <summary>Not read: the target is fixed at five.</summary>
    public int m_MaxCount = TargetCount;
    [NonSerialized] public int m_Count;
    [NonSerialized] public bool isInit;

    public override void Init(string[] itemName)
    {
        foreach (var piece in Pieces()) piece.Prepare();
        base.Init(itemName);
    }

    public override void Init()
    {
        base.Init();
        if (isInit) return;
        isInit = true;
        m_Cam ??= UIRoot.Instance?.m_Canvas;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    public List<YLS_ChessPiece> Pieces() => GetComponentsInChildren<YLS_ChessPiece>(true) ?? new();

    public void AddCount(int addValue)
    {
        m_Count += addValue;
        if (m_Count != TargetCount) return;
        LockOpen();
        EventManager.Instance.DelateEvent(ValueInfo.m_ResetChessPiece);
    }

    public void ResetCase() => m_Count = 0;

    public override void LockReset()
    {
        ResetCase();
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetChessPiece);
        base.LockReset();
    }

    public override void LockOpen()
    {
        if (IsSolving || m_LockOpend) return;
        foreach (var piece in Pieces()) piece.SetCatch(false);
        base.LockOpen();
    }

    public override void OpenInit()
    {
        base.OpenInit();
        foreach (var piece in Pieces()) piece.PutHome();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        var pieces = Pieces();
        if (pieces.Count < TargetCount) yield return $"the board has {pieces.Count} pieces, {TargetCount} must reach their cells";
        foreach (var piece in pieces)
        {
            if (string.IsNullOrEmpty(piece.Key)) yield return $"the piece {piece.Name} has no cell";
            else if (piece.Board()?.Find(piece.Key) == null) yield return $"the piece {piece.Name} names the cell {piece.Key}, not on the board";
        }
    }
}

/// <summary>
/// A chess piece dragged from cell to cell. Dropped on a free cell of the board it stays there and the lock's count
/// follows: +1 when the cell is its own, -1 when it left its own; dropped anywhere else it goes back.
/// </summary>
public class YLS_ChessPiece : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PieceTag = "Piece";

    public YLS_Chess YlsChess;
    /// <summary>The object name of the piece's own cell.</summary>
    public string Key = "";
    [NonSerialized] public Image m_ThisImage;
    [NonSerialized] public UiRect m_ThisTransform;
    [NonSerialized] public Node CheckerBoard;
    [NonSerialized] public Node lastParent;
    [NonSerialized] public Node startParent;
    [NonSerialized] public bool isMoved;
    bool prepared, subscribed, dragging;

    /// <summary>Records the image, the start cell and the board, once.</summary>
    public void Prepare()
    {
        if (prepared || Node == null) return;
        prepared = true;
        m_ThisImage = GetComponent<Image>();
        m_ThisTransform = Rect;
        startParent = Node.Parent;
        CheckerBoard = startParent?.Parent;
    }

    public Node Board()
    {
        Prepare();
        return CheckerBoard;
    }

    protected override void Awake()
    {
        Prepare();
        EventManager.Instance.AddEvent(ValueInfo.m_ResetChessPiece, ResetToStart);
        subscribed = true;
    }

    // A piece gone with its chapter must not hear the next chapter's resets.
    protected override void OnDestroy()
    {
        if (subscribed) EventManager.Instance.RemoveEvent(ValueInfo.m_ResetChessPiece, ResetToStart);
        subscribed = false;
    }

    bool Playable => YlsChess == null || (!YlsChess.m_LockOpend && !YlsChess.IsSolving);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Playable || Node.Parent == null) return;
        dragging = true;
        SoundManager.Instance?.PlayEffect("PhonePickUp");
        lastParent = Node.Parent;
        lastParent.SetAsLastSibling();
        SetCatch(false);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Node.Parent == null) return;
        if (UiGeometry.ScreenToLocal(Node.Parent.Rect, eventData.Position, out var local)) m_ThisTransform.AnchoredPosition = local;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        PutPiece(eventData);
    }

    public void PutPiece(PointerEventData eventData)
    {
        var target = eventData.PointerCurrentRaycast.Node;
        if (target == null || target.Tag == PieceTag || CheckerBoard == null || target.Parent != CheckerBoard)
        {
            ResetToLastPos();
            return;
        }
        SoundManager.Instance?.PlayEffect("PhoneHangUp");
        isMoved = true;
        Place(target);
        if (lastParent == null || target.Name == lastParent.Name || string.IsNullOrEmpty(Key) || YlsChess == null) return;
        if (Key == target.Name) YlsChess.AddCount(1);
        else if (Key == lastParent.Name) YlsChess.AddCount(-1);
    }

    public void ResetToLastPos()
    {
        if (lastParent != null) Place(lastParent);
        else SetCatch(true);
    }

    public void ResetToStart()
    {
        if (!isMoved || !IsAlive) return;
        Place(startParent);
        isMoved = false;
    }

    /// <summary>The solved look: the piece on its own cell, not catching the pointer.</summary>
    public void PutHome()
    {
        var home = Board()?.Find(Key);
        if (home == null) return;
        Place(home);
        SetCatch(false);
    }

    void Place(Node cell)
    {
        if (cell == null) return;
        Node.SetParent(cell, false);
        m_ThisTransform.AnchoredPosition = Vector2.Zero;
        SetCatch(true);
    }

    public void SetCatch(bool on)
    {
        if (m_ThisImage) m_ThisImage.RaycastTarget = on;
    }
}

/// <summary>
/// The cocktail glass filled layer by layer: each bottle pours its wine into the next layer; the full glass opens the
/// lock when the pours follow <c>m_Key</c>, else it empties with "Error". A half-filled glass waits while the pop is
/// closed.
/// </summary>
public class YLS_MixingWine : LockBase
{
    public Sprite[] m_Sprites = [];
    /// <summary>Its children are the layers, bottom first.</summary>
    public Node m_Cup;
    [NonSerialized] public bool isInit;
    [NonSerialized] public int m_CupIndex;
    [NonSerialized] public Sprite m_CurSprite;
    [NonSerialized] public Image[] m_CupImages = [];

    public override void Init()
    {
        base.Init();
        if (isInit) return;
        isInit = true;
        m_CupImages = m_Cup == null ? [] : m_Cup.Children.Select(c => c.GetComponent<Image>()).ToArray();
        if (m_LockOpend) return;
        foreach (var layer in m_CupImages) if (layer) layer.Alpha = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    public override void OpenInit()
    {
        base.OpenInit();
        Init();
        for (var j = 0; j < m_CupImages.Length && j < m_Key.Length; j++)
        {
            if (!m_CupImages[j]) continue;
            m_CupImages[j].Sprite = Views.SpriteAt(m_Sprites, m_Key[j]);
            m_CupImages[j].Alpha = 1;
        }
    }

    public override void Btn_TriggerClick(int index)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffectNoSuccession(m_TriggersSound);
        m_CurSprite = Views.SpriteAt(m_Sprites, index);
        AddWine(index);
    }

    public void AddWine(int btnIndex)
    {
        Init();
        if (m_CurSprite == null || IsSolving || m_LockOpend) return;
        if (m_CupIndex >= m_CupImages.Length || m_CupIndex >= m_MyKey.Length) return;
        var layer = m_CupImages[m_CupIndex];
        if (layer)
        {
            layer.Sprite = m_CurSprite;
            layer.Show(1f);
        }
        m_MyKey[m_CupIndex] = btnIndex;
        m_CupIndex++;
        if (m_CupIndex < m_CupImages.Length) return;
        if (IsCorrect()) LockOpen();
    }

    /// <summary>Every pour matches the answer; a wrong glass is emptied with "Error".</summary>
    public bool IsCorrect()
    {
        for (var j = 0; j < m_Key.Length; j++)
        {
            if (j < m_MyKey.Length && m_MyKey[j] == m_Key[j]) continue;
            ResetCase();
            PlayEffect("Error");
            return false;
        }
        return true;
    }

    public void ResetCase()
    {
        Init();
        for (var j = 0; j < m_CupIndex && j < m_CupImages.Length; j++)
        {
            if (j < m_MyKey.Length) m_MyKey[j] = 0;
            if (m_CupImages[j]) m_CupImages[j].Hide(1f);
        }
        m_CupIndex = 0;
    }

    public override void LockReset()
    {
        ResetCase();
        base.LockReset();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        var layers = m_Cup?.ChildCount ?? 0;
        if (layers == 0) yield return "the cup has no layers";
        if (m_Key.Length != layers) yield return $"the answer m_Key has {m_Key.Length} pours for {layers} layers";
        if (m_MyKey.Length < layers) yield return $"the state m_MyKey has {m_MyKey.Length} entries for {layers} layers";
        if (m_Sprites.Length < m_Triggers.Length) yield return $"{m_Triggers.Length} bottles but {m_Sprites.Length} wine sprites";
        if (m_Key.Any(k => k < 0 || k >= m_Triggers.Length)) yield return "the answer m_Key names a bottle that is not there";
    }
}

/// <summary>
/// The wall clock: two hands stepped 30 degrees at a time. Three positions in a row of the card's or the scarf's
/// grid reveal that item through its scene operation; the clock then starts over and is never solved as a lock, so
/// the other item can be won the same way. Closing copies the hands onto the room's clock.
/// </summary>
public class YLS_WallClock : LockBase
{
    public OperationItem m_ShowCard;
    public OperationItem m_ShowScarf;
    public UiRect[] m_PointerRect = [];
    public UiRect[] m_MainPointerRect = [];
    /// <summary>Per hand (row), the angle of each stage (column): 9:30, 2:05, 5:25.</summary>
    [NonSerialized] public int[][] m_CardArr = [[270, 60, 150], [180, 30, 150]];
    /// <summary>10:15, 5:40, 12:45.</summary>
    [NonSerialized] public int[][] m_ScarfArr = [[300, 150, 0], [90, 240, 270]];
    /// <summary>0 none yet, 1 the card, 2 the scarf.</summary>
    [NonSerialized] public int m_ItemType;
    [NonSerialized] public int m_SuccessCount;

    const int Stages = 3;

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        RotatePointer(index);
        if (IsCorrect()) LockOpen();
    }

    public void RotatePointer(int index)
    {
        if (index < 0 || index >= m_MyKey.Length) return;
        m_MyKey[index] = (m_MyKey[index] + 30) % 360;
        var hand = Views.At(m_PointerRect, index);
        if (hand != null) hand.LocalEulerAngles = new Vector3(0, 0, -m_MyKey[index]);
    }

    public bool IsCorrect()
    {
        switch (m_ItemType)
        {
            case 1: CheckArray(m_CardArr, m_ShowCard?.m_OperationName); break;
            case 2: CheckArray(m_ScarfArr, m_ShowScarf?.m_OperationName); break;
            default:
                if (CheckArray(m_CardArr, m_ShowCard?.m_OperationName)) m_ItemType = 1;
                else if (CheckArray(m_ScarfArr, m_ShowScarf?.m_OperationName)) m_ItemType = 2;
                break;
        }
        return m_SuccessCount == Stages;
    }

    /// <summary>The hands show the grid's next stage while its item is not yet revealed.</summary>
    public bool CheckArray(int[][] itemArr, string operationName)
    {
        if (string.IsNullOrEmpty(operationName) || DataMgr.IsAllDo(operationName)) return false;
        if (m_SuccessCount >= Stages || m_MyKey.Length < 2) return false;
        for (var j = 0; j < 2; j++)
            if (m_MyKey[j] != itemArr[j][m_SuccessCount]) return false;
        m_SuccessCount++;
        if (m_SuccessCount < Stages)
        {
            PlayEffect("Clock");
            CanUITouch = false;
            CoroutineManager.Instance.DelayStart(1f, () => CanUITouch = true);
        }
        return true;
    }

    public void CompleteOperation(OperationItem operationItem)
    {
        if (operationItem == null) return;
        operationItem.DoCompleteTweenMarked();
        DataMgr.SaveDo(operationItem.m_OperationName);
    }

    public void ResetCase()
    {
        m_ItemType = 0;
        m_SuccessCount = 0;
        for (var i = 0; i < m_MyKey.Length; i++) m_MyKey[i] = 0;
        foreach (var hand in m_PointerRect) if (hand != null) hand.LocalEulerAngles = Vector3.Zero;
    }

    public override void Close()
    {
        base.Close();
        for (var i = 0; i < m_MainPointerRect.Length && i < m_PointerRect.Length; i++)
            if (m_MainPointerRect[i] != null && m_PointerRect[i] != null) m_MainPointerRect[i].LocalEulerAngles = m_PointerRect[i].LocalEulerAngles;
    }

    /// <summary>Reveals the item of the sequence followed and starts over; the clock itself is never completed.</summary>
    public override void LockOpen()
    {
        CompleteOperation(m_ItemType == 1 ? m_ShowCard : m_ShowScarf);
        ResetCase();
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (m_ShowCard == null || m_ShowScarf == null) yield return "the card's or the scarf's operation is not set";
        if (m_MyKey.Length != 2) yield return $"the state m_MyKey has {m_MyKey.Length} hands, the clock two";
        if (m_PointerRect.Length != 2) yield return $"{m_PointerRect.Length} hands in the pop, the clock has two";
    }
}

/// <summary>The wall painting: each needle turns 45 degrees clockwise a press; all on their answer angles open it.</summary>
public class YLS_WallpaintingLock : LockBase
{
    public UiRect[] m_Rects = [];
    /// <summary>Not read: the step is fixed at 45 degrees.</summary>
    public int rotateAngle = 45;

    public override void Btn_TriggerClick(int index)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffectNoSuccession(m_TriggersSound);
        RotatePointer(index);
    }

    public void RotatePointer(int index)
    {
        if (index < 0 || index >= m_MyKey.Length || IsSolving || m_LockOpend) return;
        m_MyKey[index] = (m_MyKey[index] + 45) % 360;
        Turn(index, m_MyKey[index]);
        if (IsCorrect()) LockOpen();
    }

    void Turn(int index, int angle)
    {
        var part = Views.At(m_Rects, index);
        if (part != null) part.LocalEulerAngles = new Vector3(0, 0, -angle);
    }

    public bool IsCorrect()
    {
        for (var j = 0; j < m_Key.Length; j++)
            if (j >= m_MyKey.Length || m_MyKey[j] != m_Key[j]) return false;
        return true;
    }

    public override void LockOpen()
    {
        for (var j = 0; j < m_Key.Length; j++) Turn(j, m_Key[j]);
        base.LockOpen();
    }

    public override void OpenInit()
    {
        base.OpenInit();
        for (var j = 0; j < m_Key.Length; j++) Turn(j, m_Key[j]);
    }

    public override void LockReset()
    {
        base.LockReset();
        for (var j = 0; j < m_MyKey.Length; j++)
        {
            m_MyKey[j] = 0;
            Turn(j, 0);
        }
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (m_Rects.Length != m_MyKey.Length) yield return $"{m_Rects.Length} needles for {m_MyKey.Length} angles";
        if (m_Key.Length > m_MyKey.Length) yield return $"the answer m_Key has {m_Key.Length} angles for {m_MyKey.Length} needles";
        if (m_Key.Any(k => k < 0 || k >= 360 || k % 45 != 0)) yield return "an answer angle is not a multiple of 45 in 0..315";
    }
}
