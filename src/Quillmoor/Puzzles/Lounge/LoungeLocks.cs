/*
 * Three lock pop-ups built on LockBase, and the peg component that the last of them works with.
 * Each lock changes its own state in Btn_TriggerClick, which the base calls once a press has
 * passed the touch gate, then tests that state and calls LockOpen when it is solved. The shelf
 * reorders sibling nodes, the sphere steps two angles, and the board counts the pegs left. Pegs
 * and board are joined by a static event, two named events and the static curChecker, so the board
 * has to be enabled before a peg's tap can show markers. Guard flags in Init keep a reopened lock
 * from losing its state.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.Puzzles;

/// <summary>
/// The book shelf: tap a book, tap another, and the two trade places. Solved when book 0 has at least two books on
/// each side and the digits chain towards it from both ends: on the left each book's last digit is the next book's
/// first, on the right each book's last digit is the first digit of the book to its left. Book 0 joins neither.
/// </summary>
public class XXS_BookShelf : LockBase
{
    /// <summary>Parent of the books; each child's name is its number, its sibling position its place.</summary>
    public Node m_Books;
    /// <summary>
    /// Tint of a book at rest; a picked book turns white, so the pick is visible only when this
    /// differs from white.
    /// </summary>
    public Color m_Color = Color.White;
    public bool isInit;
    public int[] startKey = [];
    /// <summary>
    /// Each book's starting place, keyed by node because a swap changes the sibling index.
    /// </summary>
    public Dictionary<Node, int> startDic = new();
    /// <summary>
    /// Place of the first picked book, or -1 while none is picked.
    /// </summary>
    public int selectIndex = -1;
    public Button selectButton;
    public Image selectBook;
    /// <summary>
    /// Set by a swap and cleared by a reset, so that ResetCase leaves an untouched order alone.
    /// </summary>
    public bool isSwap;

    protected override void OnEnable()
    {
        if (!isInit) Init();
    }

    public override void Init()
    {
        base.Init();
        // Runs once: a second pass would record the swapped order as the starting one, and
        // ResetCase would then restore that.
        if (isInit || m_Books == null) return;
        var count = m_Books.ChildCount;
        startKey = new int[count];
        m_MyKey = new int[count];
        startDic.Clear();
        for (var place = 0; place < count; place++)
        {
            var book = m_Books.GetChild(place);
            var number = BookNumber(book);
            startDic[book] = place;
            startKey[place] = number;
            // From here on m_MyKey runs by place and holds book numbers, in step with the sibling
            // order; any designer value is replaced.
            m_MyKey[place] = number;
        }
        isInit = true;
    }

    /// <summary>
    /// Gives -1 for a name that is no whole number, which DataProblems reports.
    /// </summary>
    static int BookNumber(Node book) =>
        int.TryParse(book.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public override void Btn_TriggerClick(int index)
    {
        if (!isInit || index < 0 || index >= m_Triggers.Length || !m_Triggers[index]) return;
        var trigger = m_Triggers[index];
        // The index stays with the image while its book moves, so the place is read from the
        // node's present sibling position. This needs each trigger to sit on a book node directly
        // under m_Books.
        var place = trigger.Node.SiblingIndex;
        if (selectIndex < 0)
        {
            // The press sound belongs to the first tap only, so the base method is not called. A
            // second tap plays the swap sound, or nothing when it hits the same book and just
            // drops the pick.
            if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
            selectIndex = place;
            selectBook = trigger;
            trigger.Color = Color.White;
            return;
        }
        if (place != selectIndex) SwapBook(selectIndex, place);
        Deselect();
    }

    void Deselect()
    {
        selectIndex = -1;
        if (selectBook) selectBook.Color = m_Color;
        selectBook = null;
    }

    /// <summary>
    /// Swaps the numbers and the nodes together, then tests the new order. Both indexes must be
    /// places on the shelf, as they are used unchecked.
    /// </summary>
    public void SwapBook(int index1, int index2)
    {
        if (index1 == index2) return;
        PlayEffect("Swap Book");
        isSwap = true;
        (m_MyKey[index1], m_MyKey[index2]) = (m_MyKey[index2], m_MyKey[index1]);
        // Moving the first book shifts the ones between, so the second is then one place nearer to
        // where the first stood. For places 1 and 4 of A B C D E: B goes to 4 (A C D E B), E is
        // now at 3, and moving it to 1 gives A E C D B.
        m_Books.GetChild(index1).SiblingIndex = index2;
        m_Books.GetChild(index1 < index2 ? index2 - 1 : index2 + 1).SiblingIndex = index1;
        CheckAnswer();
    }

    public void CheckAnswer()
    {
        var z = GetIndexByNum(0);
        var n = m_MyKey.Length;
        // With n books, 0 must stand at a place from 2 to n - 3; a missing 0 comes back as -1 and
        // stops here too.
        if (z < 2 || z > n - 3) return;
        for (var i = 1; i <= z - 1; i++)
            if (m_MyKey[i - 1] % 10 != m_MyKey[i] / 10) return;
        // The right side is read inwards from the end. On the shelf 12 23 0 45 34, z is 2: the
        // left pair gives 12 % 10 = 2 = 23 / 10, the right pair 34 % 10 = 4 = 45 / 10, and the
        // lock opens. Dividing by 10 yields the first digit only for numbers below 100.
        for (var c = n - 2; c >= z + 1; c--)
            if (m_MyKey[c + 1] % 10 != m_MyKey[c] / 10) return;
        LockOpen();
    }

    public int GetIndexByNum(int num)
    {
        var place = Array.IndexOf(m_MyKey, num);
        if (place < 0) EngineLog.Warning("数字字典不包含值 " + num);
        return place;
    }

    public void ResetCase()
    {
        if (!isInit) return;
        if (isSwap)
        {
            // A copy, since later swaps write into m_MyKey and would otherwise spoil startKey.
            m_MyKey = (int[])startKey.Clone();
            // Places are filled in ascending order, so that putting a book in does not shift those
            // already set.
            foreach (var (book, place) in startDic.OrderBy(p => p.Value)) if (book.IsAlive) book.SiblingIndex = place;
            isSwap = false;
        }
        if (selectIndex >= 0) Deselect();
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (m_Books == null)
        {
            yield return "m_Books names no shelf";
            yield break;
        }
        for (var i = 0; i < m_Books.ChildCount; i++)
            if (BookNumber(m_Books.GetChild(i)) < 0) yield return $"the book \"{m_Books.GetChild(i).Name}\" is not named by a number";
        if (Enumerable.Range(0, m_Books.ChildCount).All(i => m_Books.GetChild(i).Name != "0")) yield return "no book is numbered 0";
        // Two books on each side of book 0 make five the smallest shelf that can be solved.
        if (m_Books.ChildCount < 5) yield return "a shelf needs five books or more";
    }
}

/// <summary>
/// The celestial sphere: arrow buttons step its two axes, 'S' (up and down) and 'W' (left and right), by 15
/// degrees within 0..90; the lock opens when both read the answer. The axes keep their places over a close.
/// </summary>
public class XXS_CelestialSphere : LockBase
{
    public int startS, startW, trueS, trueW;
    /// <summary>
    /// The present angle of each axis; a non-empty dictionary also tells Init that it has already
    /// run.
    /// </summary>
    public Dictionary<char, int> keyDic = new();
    /// <summary>The second and the first child of the pop.</summary>
    public UiRect horAxis, verAxis;
    public int offsetS, offsetW, addValue, min, max;

    public override void Init(string[] itemName)
    {
        base.Init(itemName);
        Init();
    }

    public override void Init()
    {
        base.Init();
        if (keyDic.Count > 0) return;
        if (Node.ChildCount >= 2)
        {
            horAxis = Node.GetChild(1).Rect;
            verAxis = Node.GetChild(0).Rect;
        }
        // The axis images are not moved here, so their laid-out positions must already show the
        // start angles.
        keyDic['S'] = startS;
        keyDic['W'] = startW;
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (index >= 0 && index < m_Triggers.Length && m_Triggers[index]) MoveAixs(m_Triggers[index]);
    }

    public void MoveAixs(Image img)
    {
        // The image moves with the angle on the vertical axis and against it on the horizontal
        // one: "right" adds 15 to W and shifts the image 95 to the left. Other names do nothing.
        switch (img.Name)
        {
            case "top": MoveAixs('S', -90, -15); break;
            case "bottom": MoveAixs('S', 90, 15); break;
            case "left": MoveAixs('W', 95, -15); break;
            case "right": MoveAixs('W', -95, 15); break;
        }
    }

    public void MoveAixs(char key, float offset, int addValue)
    {
        var v = keyDic.GetValueOrDefault(key);
        // The bound is tested before the step, so 0..90 holds for angles on multiples of 15: 75
        // steps to 90, and the next step up is refused with the image unmoved.
        if ((v <= 0 && addValue < 0) || (v >= 90 && addValue > 0)) return;
        var axis = key == 'S' ? verAxis : horAxis;
        if (axis != null)
            axis.AnchoredPosition += key == 'S' ? new Vector2(0, offset) : new Vector2(offset, 0);
        ChangeDic(key, v + addValue);
        CheckDic();
    }

    public void ChangeDic(char key, int value) => keyDic[key] = value;

    public void CheckDic()
    {
        if (keyDic.GetValueOrDefault('W') == trueW && keyDic.GetValueOrDefault('S') == trueS) LockOpen();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        // From a start on the 15-degree steps an answer between them is never met: 30 goes to 45,
        // past 40.
        foreach (var (name, v) in new[] { ("startS", startS), ("startW", startW), ("trueS", trueS), ("trueW", trueW) })
            if (v < 0 || v > 90 || v % 15 != 0) yield return $"{name} {v} is not a step of 15 in 0..90";
        if (Node != null && Node.ChildCount < 2) yield return "the sphere needs its two axis images as its first children";
    }
}

/// <summary>
/// One peg of the solitaire board. Switched on, it looks for neighbours in a small box round itself; for each one
/// straight beside it with a free place beyond, it raises <see cref="OnHighlightJumpPoint"/>.
/// </summary>
public class XXS_Checkers : Component
{
    /// <summary>World units (100 canvas units each) of the neighbour box and the landing ray.</summary>
    public const float BoxSize = 0.25f, RayLength = 0.18f;

    public float rayRange, rayLength;
    public Toggle toggle;
    public CircleCollider2D coll;
    public UiRect rect;

    /// <summary>(the jumping peg's anchored position, the direction, the peg jumped over).</summary>
    public static event Action<Vector2, Vector2, Node> OnHighlightJumpPoint;

    bool isInit;
    Action resetIsOn;

    protected override void Awake() => Init();

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        toggle = GetComponent<Toggle>();
        coll = GetComponent<CircleCollider2D>();
        rect = Rect;
        toggle?.OnValueChanged.AddListener(RaycastAround);
        resetIsOn = ResetIsOn;
        EventManager.Instance.AddEvent(ValueInfo.m_ResetInOn, resetIsOn);
    }

    // The named event outlives the board: a destroyed peg takes its handler away.
    protected override void OnDestroy()
    {
        if (resetIsOn != null) EventManager.Instance.RemoveEvent(ValueInfo.m_ResetInOn, resetIsOn);
        resetIsOn = null;
    }

    /// <summary>
    /// One buffer shared by the pegs, so a scan has to be done with it before another begins.
    /// </summary>
    static readonly List<Collider2D> found = new();

    public void RaycastAround(bool isValueChanged)
    {
        if (!isValueChanged || !coll) return;
        SoundManager.Instance?.PlayEffect("Puzzlewood");
        // The old markers go first, so that the jumps raised below fill the slots from 0 and
        // belong to this peg alone.
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetJumpPoints);
        XXS_CheckersBoard.curChecker = rect;
        var physics = PhysicsWorld2D.Of(World);
        // Off during the query, or the box centred on this peg would find the peg itself.
        coll.Enabled = false;
        var size = BoxSize / physics.UnitsPerWorldUnit;
        physics.OverlapBoxAll(physics.PositionOf(Node), new Vector2(size, size), found);
        coll.Enabled = true;
        for (var i = 0; i < found.Count; i++) RaycastBack(found[i]);
        found.Clear();
    }

    public void RaycastBack(Collider2D otherColl)
    {
        if (!otherColl || IsDiagonally(otherColl.Node.Rect.WorldPosition)) return;
        var mine = Rect.WorldPosition;
        var other = otherColl.Node.Rect.WorldPosition;
        // Past the diagonal test at least one coordinate is equal, so the first difference gives
        // the direction from this peg to the neighbour.
        Vector2 dir = mine.X < other.X ? Vector2.UnitX
            : mine.X > other.X ? -Vector2.UnitX
            : mine.Y < other.Y ? Vector2.UnitY
            : -Vector2.UnitY;
        var physics = PhysicsWorld2D.Of(World);
        // The ray starts at the neighbour's own position, so its collider is switched off lest it
        // be the hit.
        otherColl.Enabled = false;
        var hit = physics.Raycast(physics.PositionOf(otherColl.Node), dir, RayLength / physics.UnitsPerWorldUnit);
        otherColl.Enabled = true;
        // Hitting nothing is the whole test for a free place; a jump is barred by a collider
        // within the ray's length.
        if (!hit) OnHighlightJumpPoint?.Invoke(rect.AnchoredPosition, dir, otherColl.Node);
    }

    /// <summary>Both the x and the y of the other point differ from this peg's.</summary>
    public bool IsDiagonally(Vector3 otherPos)
    {
        var mine = Rect.WorldPosition;
        // The comparison is exact: a peg counts as straight beside this one only when x or y is
        // equal without tolerance.
        return otherPos.X != mine.X && otherPos.Y != mine.Y;
    }

    public void ResetIsOn()
    {
        if (toggle && toggle.IsOn) toggle.IsOn = false;
    }
}

/// <summary>
/// The peg-solitaire board: six pegs under its first child; a peg switched on shows a marker on each free place two
/// cells away across a neighbour, and a marker tapped jumps the peg there and takes the jumped peg off. One peg
/// left opens the lock. A tap on the board or a close takes the markers away; pegs keep their places.
/// </summary>
public class XXS_CheckersBoard : LockBase, IPointerClickHandler
{
    public const float HorizontalJump = 108, VerticalJump = 102;

    public float offsetX, offsetY;
    /// <summary>
    /// The peg last switched on, which the next tapped marker will move.
    /// </summary>
    public static UiRect curChecker;
    public Vector2[] startPosArr = [];
    /// <summary>
    /// For each marker shown, by its index in m_Triggers, the peg that its jump takes off.
    /// </summary>
    public Dictionary<int, Node> jumpDic = new();
    public Node tf_checkers;
    public int lightsIndex;
    public int activeCount = 6;
    public bool isInit;

    Action resetHighlight;

    protected override void OnEnable()
    {
        if (!isInit) Init();
        // Held only while enabled: the event is static and would otherwise go on calling a closed
        // board.
        XXS_Checkers.OnHighlightJumpPoint += ShowJumpPoint;
    }

    protected override void OnDisable() => XXS_Checkers.OnHighlightJumpPoint -= ShowJumpPoint;

    protected override void OnDestroy()
    {
        if (resetHighlight != null) EventManager.Instance.RemoveEvent(ValueInfo.m_ResetJumpPoints, resetHighlight);
        resetHighlight = null;
    }

    public override void Init()
    {
        base.Init();
        if (isInit || Node.ChildCount == 0) return;
        tf_checkers = Node.GetChild(0);
        startPosArr = new Vector2[tf_checkers.ChildCount];
        for (var i = 0; i < startPosArr.Length; i++) startPosArr[i] = tf_checkers.GetChild(i).Rect.AnchoredPosition;
        // The real number of pegs replaces the default, since one peg left is what opens the lock.
        activeCount = startPosArr.Length;
        resetHighlight = ResetHiglight;
        EventManager.Instance.AddEvent(ValueInfo.m_ResetJumpPoints, resetHighlight);
        isInit = true;
    }

    public void ShowJumpPoint(Vector2 centerPos, Vector2 dir, Node otherGo)
    {
        // A solved board offers no jumps: its markers stay shut.
        if (m_LockOpend || IsSolving || lightsIndex >= m_Triggers.Length) return;
        var marker = m_Triggers[lightsIndex];
        if (!marker) return;
        // From a peg at (0, 0), a neighbour to the right puts the marker at (108, 0) and one below
        // puts it at (0, -102). Pegs and markers exchange anchored positions, so both need the
        // same frame of reference.
        marker.Rect.AnchoredPosition = centerPos + dir * (dir.X != 0 ? HorizontalJump : VerticalJump);
        marker.Alpha = 1;
        marker.RaycastTarget = true;
        jumpDic[lightsIndex] = otherGo;
        lightsIndex++;
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        CheckersJump(index);
    }

    public void CheckersJump(int index)
    {
        if (!jumpDic.TryGetValue(index, out var jumped) || jumped == null || curChecker == null) return;
        // Deactivated and not destroyed, so that ResetCase can bring the peg back.
        jumped.SetActive(false);
        activeCount--;
        curChecker.AnchoredPosition = m_Triggers[index].Rect.AnchoredPosition;
        ResetHiglight();
        // Switches the moved peg off, so that tapping it again is a fresh switch-on that scans
        // from its new place.
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetInOn);
        // Each jump takes one peg off, so six pegs need five jumps.
        if (activeCount == 1) LockOpen();
    }

    public void ResetHiglight()
    {
        if (m_Triggers.Length == 0) return;
        lightsIndex = 0;
        foreach (var marker in m_Triggers)
        {
            if (!marker) continue;
            // A shut marker is made transparent and also stops taking taps; transparency alone
            // would not do the second.
            marker.Alpha = 0;
            marker.RaycastTarget = false;
        }
        jumpDic.Clear();
    }

    public void ResetBoard()
    {
        if (m_Triggers.Length == 0) return;
        ResetHiglight();
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetInOn);
    }

    public void ResetCase()
    {
        if (!isInit) return;
        for (var i = 0; i < startPosArr.Length && i < tf_checkers.ChildCount; i++)
        {
            var peg = tf_checkers.GetChild(i);
            peg.Rect.AnchoredPosition = startPosArr[i];
            peg.SetActive(true);
        }
        activeCount = startPosArr.Length;
        ResetHiglight();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.PointerPress != null) ResetBoard();
    }

    public override void Close()
    {
        base.Close();
        ResetBoard();
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
        // Pegs drop this event only when destroyed, so one that a jump had taken off is switched
        // off as well.
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetInOn);
    }

    public override void CloseInit()
    {
        base.CloseInit();
        // Shuts the markers at set-up, however they were laid out.
        ResetHiglight();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        // One marker for each direction a peg can jump; ShowJumpPoint drops jumps beyond the last
        // marker.
        if (m_Triggers.Length < 4) yield return $"the board has {m_Triggers.Length} markers, it needs four";
        if (Node == null || Node.ChildCount == 0)
        {
            yield return "the board has no pegs under its first child";
            yield break;
        }
        var pegs = Node.GetChild(0);
        if (pegs.ChildCount < 2) yield return "the board needs two pegs or more";
        var first = pegs.ChildCount > 0 ? pegs.GetChild(0).Rect.AnchoredPosition : Vector2.Zero;
        for (var i = 0; i < pegs.ChildCount; i++)
        {
            var peg = pegs.GetChild(i);
            if (peg.GetComponent<XXS_Checkers>() == null || peg.GetComponent<Toggle>() == null || peg.GetComponent<CircleCollider2D>() == null)
                yield return $"the peg \"{peg.Name}\" needs XXS_Checkers, a Toggle and a CircleCollider2D";
            var d = peg.Rect.AnchoredPosition - first;
            // A jump spans two cells, so a cell is 54 by 51, counted from the first peg's
            // position.
            if (!OnGrid(d.X, HorizontalJump / 2) || !OnGrid(d.Y, VerticalJump / 2))
                yield return $"the peg \"{peg.Name}\" at {peg.Rect.AnchoredPosition} is off the board's grid";
        }
    }

    static bool OnGrid(float offset, float cell)
    {
        // An offset of 108 over a cell of 54 gives 2 and passes; 80 gives about 1.48, which is
        // 0.48 from a whole step, and fails.
        var steps = offset / cell;
        return MathF.Abs(steps - MathF.Round(steps)) < 0.01f;
    }
}
