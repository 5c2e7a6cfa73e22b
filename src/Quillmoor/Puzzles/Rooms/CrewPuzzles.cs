using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.Puzzles;

/// <summary>
/// The strongbox's three barrels, top, middle and bottom (its rects, by barrel): a drag on one rolls it and rolls its
/// neighbours the other way; each drag end pulls the images back within their limits and opens the box when the top
/// and bottom images stand within their windows of the middle one. Positions are kept while the pop is closed.
/// </summary>
public class CYS_MechanismBarrelGroup : LockBase
{
    public UiRect[] rects = [];
    /// <summary>Each image's anchored x stays within -limit .. +limit.</summary>
    public float[] xOffsets = [];
    /// <summary>The window (min, max) of the top image's x minus the middle one's.</summary>
    public Vector2 m_TopOffset;
    /// <summary>The same window for the bottom image.</summary>
    public Vector2 m_DownOffset;

    public float Limit(int k) => k >= 0 && k < xOffsets.Length ? xOffsets[k] : 0;

    public void UpdateAndCheck()
    {
        if (rects.Length < 3 || rects.Any(r => r == null)) return;
        var m = rects[1].AnchoredX;
        float top = rects[0].AnchoredX - m, down = rects[2].AnchoredX - m;
        if (top >= m_TopOffset.X && top <= m_TopOffset.Y && down >= m_DownOffset.X && down <= m_DownOffset.Y) LockOpen();
    }

    public override void LockReset()
    {
        base.LockReset();
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetJiGuan);
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (rects.Length != 3 || rects.Any(r => r == null)) yield return "the group needs its three barrel images, top, middle and bottom";
        if (xOffsets.Length != 3) yield return $"{xOffsets.Length} limits for three barrels";
        if (m_TopOffset.X > m_TopOffset.Y || m_DownOffset.X > m_DownOffset.Y) yield return "a window's minimum lies above its maximum";
    }
}

/// <summary>
/// One barrel: its own image takes the drag, its first child is the picture that rolls. The picture moves against the
/// pointer, by the horizontal movement times its speed and the frame time; the neighbours the drag moves take the
/// same amount the other way.
/// </summary>
public class CYS_MechanismBarrel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CYS_MechanismBarrelGroup Group;
    public float speed = 1;
    [NonSerialized] public UiRect rect;
    [NonSerialized] public Image img;
    [NonSerialized] public int childIndex;
    [NonSerialized] public float xOffset;
    /// <summary>Not read.</summary>
    public float xOffsetCorrection;
    [NonSerialized] public float startX;
    bool prepared, subscribed;

    void Prepare()
    {
        if (prepared || Node == null) return;
        prepared = true;
        img = GetComponent<Image>();
        rect = Node.ChildCount > 0 ? Node.GetChild(0).Rect : null;
        childIndex = Node.SiblingIndex;
        startX = rect?.AnchoredX ?? 0;
        xOffset = Group ? Group.Limit(childIndex) : 0;
    }

    protected override void Awake()
    {
        Prepare();
        EventManager.Instance.AddEvent(ValueInfo.m_ResetJiGuan, ResetCase);
        subscribed = true;
    }

    // A barrel gone with its chapter must not hear the next chapter's resets.
    protected override void OnDestroy()
    {
        if (subscribed) EventManager.Instance.RemoveEvent(ValueInfo.m_ResetJiGuan, ResetCase);
        subscribed = false;
    }

    bool Playable => Group && !Group.m_LockOpend && !Group.IsSolving && img && img.RaycastTarget;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (Playable) GroupMove(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!Playable) return;
        PositionCorrection();
        ResetImageOnOut();
        Group.UpdateAndCheck();
    }

    public void GroupMove(PointerEventData eventData)
    {
        // The close-up is shown scaled: the pictures roll by the pointer's move in their own units.
        var dx = eventData.Delta.X / (rect?.Node.Parent == null ? 1f : UiGeometry.CanvasUnitsPerUnit(rect.Node.Parent.Rect));
        MoveHorizontal(childIndex, dx);
        if (childIndex == 1)
        {
            MoveHorizontal(0, -dx);
            MoveHorizontal(2, -dx);
        }
        else MoveHorizontal(1, -dx);
    }

    public void MoveHorizontal(int index, float dir)
    {
        var image = Views.At(Group.rects, index);
        if (image == null) return;
        var x = image.AnchoredX;
        var limit = Group.Limit(index);
        if ((dir > 0 && x >= -limit) || (dir < 0 && x <= limit)) image.AnchoredX = x - dir * speed * World.Time.DeltaTime;
    }

    /// <summary>The dragged picture past its limit comes back one unit inside it.</summary>
    public void PositionCorrection()
    {
        Prepare();
        if (rect == null) return;
        if (rect.AnchoredX < -xOffset) rect.AnchoredPosition = new Vector2(1 - xOffset, 0);
        else if (rect.AnchoredX > xOffset) rect.AnchoredPosition = new Vector2(xOffset - 1, 0);
    }

    /// <summary>Every picture of the group beyond its limit stands on it.</summary>
    public void ResetImageOnOut()
    {
        for (var k = 0; k < Group.rects.Length; k++)
        {
            var image = Group.rects[k];
            if (image == null) continue;
            var limit = Group.Limit(k);
            image.AnchoredX = Math.Clamp(image.AnchoredX, -limit, limit);
        }
    }

    public void ResetCase()
    {
        if (!IsAlive || rect == null) return;
        rect.AnchoredX = startX;
    }
}

/// <summary>
/// The small cabinet: seven slots (a ring and the hub, slot 6, last), five pieces and two holes. A tapped piece slides
/// along a groove into a linked hole, preferring the first hole unless that is where it just came from. Every piece on
/// the slot of its own name opens it. The start is shuffled once a run and a reset restores it.
/// </summary>
public class CYS_SmallCabinet : LockBase
{
    public const int Slots = 7, Pieces = 5, Hub = 6;

    public Node[] points = [];
    /// <summary>The grooves of slots 0 to 4 besides the hub: 0-3, 1-5, 2-3, 4-5.</summary>
    public static readonly int[] swapArr = [3, 5, 3, -1, 5];
    public static readonly int swapLen = swapArr.Length;
    [NonSerialized] public int[] randomArr = [];
    [NonSerialized] public List<int> emptyList = new();
    [NonSerialized] public bool isInit;
    [NonSerialized] public bool isMovePiece;
    [NonSerialized] public int[] m_LastPieces = [];

    // The start arrangement of this run, shared by the chapter's later loads; a new run draws its own.
    static readonly RunLocal<int[]> runArrangement = new();

    /// <summary>Forgets the run's arrangement (tests only).</summary>
    public static void ForgetArrangement() => runArrangement.Value = null;

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    bool Usable => points.Length == Slots && points.All(p => p != null) && m_Triggers.Length == Pieces && m_Triggers.All(t => t);

    public override void Init()
    {
        base.Init();
        if (isInit || !Usable || m_LockOpend) return;
        isInit = true;
        randomArr = Enumerable.Range(0, Slots).ToArray();
        m_LastPieces = Enumerable.Repeat(-1, Pieces).ToArray();
        RandomGenerate();
    }

    public void RandomGenerate()
    {
        runArrangement.Value ??= GetDisruptedArray(randomArr, 0, Slots);
        randomArr = (int[])runArrangement.Value.Clone();
        PlaceStart();
    }

    void PlaceStart()
    {
        for (var i = 0; i < Pieces; i++) MovePiece(m_Triggers[i], randomArr[i]);
        emptyList = [randomArr[6], randomArr[5]];
    }

    /// <summary>
    /// Six swaps of two different entries among the first six; the last (the hub) never moves. Swaps that leave
    /// every piece on its own slot are drawn again: the cabinet never starts solved.
    /// </summary>
    public int[] GetDisruptedArray(int[] arr, int startIndex, int len)
    {
        var random = World?.Random ?? new GameRandom();
        var last = Math.Min(startIndex + len, arr.Length) - 1;
        int[] result;
        do
        {
            result = (int[])arr.Clone();
            for (var n = 0; n < 6; n++)
            {
                var a = random.Range(startIndex, last);
                int b;
                do b = random.Range(startIndex, last); while (b == a);
                Swap(result, a, b);
            }
        } while (last - startIndex > 1 && Enumerable.Range(0, Math.Min(Pieces, result.Length)).All(i => result[i] == arr[i]));
        return result;
    }

    public void Swap(int[] arr, int a, int b) => (arr[a], arr[b]) = (arr[b], arr[a]);

    /// <summary>The piece onto slot <paramref name="prtIndex"/>, at its centre, scale 1.</summary>
    public void MovePiece(Image piece, int prtIndex)
    {
        var slot = Views.At(points, prtIndex);
        if (!piece || slot == null) return;
        piece.Node.SetParent(slot, false);
        piece.Rect.AnchoredPosition = Vector2.Zero;
        piece.Rect.LocalScale = Vector3.One;
    }

    int SlotOf(Image piece) => Array.IndexOf(points, piece.Node.Parent);

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!isInit || index < 0 || index >= Pieces || IsSolving || m_LockOpend) return;
        var piece = m_Triggers[index];
        var c = SlotOf(piece);
        MovePiece(piece, m_LastPieces[index], c);
        m_LastPieces[index] = c;
    }

    public void MovePiece(Image piece, int lastIndex, int curIndex)
    {
        var hole = GetNextEmptyIndex(lastIndex, curIndex);
        if (hole >= 0)
        {
            MovePiece(piece, emptyList[hole]);
            emptyList[hole] = curIndex;
            CheckAnswer();
        }
        isMovePiece = true;
    }

    /// <summary>The hole (0 or 1) the piece on <paramref name="nextIndex"/> slides into, or -1.</summary>
    public int GetNextEmptyIndex(int curIndex, int nextIndex)
    {
        var last = curIndex;
        var c = nextIndex;
        if (CanSwap(c, emptyList[0]))
            return emptyList[0] == last && CanSwap(c, emptyList[1]) ? 1 : 0;
        return CanSwap(c, emptyList[1]) ? 1 : -1;
    }

    public bool CanSwap(int cur, int next)
    {
        if (cur == next || cur < 0 || next < 0) return false;
        if (cur == Hub || next == Hub) return true;
        return (cur < swapLen && swapArr[cur] == next) || (next < swapLen && swapArr[next] == cur);
    }

    public void CheckAnswer()
    {
        foreach (var piece in m_Triggers)
            if (piece.Node.Parent == null || piece.Name != piece.Node.Parent.Name) return;
        LockOpen();
    }

    public void ResetCase()
    {
        if (!isMovePiece) return;
        for (var i = 0; i < m_LastPieces.Length; i++) m_LastPieces[i] = -1;
        PlaceStart();
        isMovePiece = false;
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override void OpenInit()
    {
        base.OpenInit();
        if (!Usable) return;
        for (var i = 0; i < Pieces; i++)
        {
            var home = Array.FindIndex(points, p => p.Name == m_Triggers[i].Name);
            if (home >= 0) MovePiece(m_Triggers[i], home);
        }
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (points.Length != Slots || points.Any(p => p == null)) yield return $"the cabinet has {points.Count(p => p != null)} slots, it needs {Slots} (the hub last)";
        if (m_Triggers.Length != Pieces) yield return $"the cabinet has {m_Triggers.Length} pieces, it needs {Pieces}";
        foreach (var piece in m_Triggers.Where(t => t))
            if (!points.Any(s => s != null && s.Name == piece.Name)) yield return $"the piece {piece.Name} names no slot";
    }
}
