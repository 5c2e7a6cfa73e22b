/*
 * Lets the player draw a figure by dragging from point to point, and opens the lock once the last
 * segment is drawn. The points turn pointer input into static events that carry only point
 * indexes; the book listens while enabled, and the points call it directly for permission, alpha
 * and the band. A press places the band, a drag stretches it, and a release over a neighbour
 * reaches ConnectPoint, which records the segment and tests for the end. connectArr (segments
 * drawn) and curButton (end of the stroke) together decide which point may start, and ResetCase
 * clears both.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// The one-stroke book: nine points (child 1) and eleven segments (child 0) to draw in one stroke, each new line
/// from the end of the last to a neighbouring point, no segment twice; child 2 is the rubber band that follows the
/// finger. Every segment drawn opens the lock. The drawing is lost each time the page is shown again.
/// </summary>
public class XXS_PuzzleBook : LockBase
{
    /// <summary>The segments by their two points, smaller first, with their place under child 0.</summary>
    public static readonly (string key, int segment)[] Segments =
    [
        ("01", 0), ("02", 1), ("14", 2), ("25", 3), ("06", 4), ("07", 5), ("34", 6), ("35", 7), ("67", 8), ("68", 9), ("78", 10),
    ];

    public const int PointCount = 9;

    public bool isInit;
    public UiRect line;
    /// <summary>
    /// The end of the stroke, the only point that may start the next segment; null until the first
    /// one is drawn.
    /// </summary>
    public XXS_PuzzleBookButton curButton;
    public Dictionary<string, int> lineDic = new();
    public XXS_PuzzleBookButton[] puzzleBtns = [];
    public GroupAlpha[] cgBtns = [];
    public GroupAlpha[] cgLines = [];
    /// <summary>
    /// Drawn marks by segment number, the same index as cgLines.
    /// </summary>
    public bool[] connectArr = [];
    /// <summary>
    /// The screen size in pixels after InitScreen has trimmed it to the page's shape; the divisor
    /// in GetRealVector.
    /// </summary>
    public static float sWidth, sHeight;
    public bool isConnect;
    public Vector2 vector, dir;
    public float dis, angle;

    Action firstClick;
    Action<int> pointerDown;
    Action<int, int> pointerUp;

    /// <summary>
    /// ResetCase does nothing before the first Init, but on later showings it wipes the old
    /// drawing. ShowDrawn has to follow both calls, since either may clear the page.
    /// </summary>
    protected override void OnEnable()
    {
        ResetCase();
        Init();
        if (m_LockOpend) ShowDrawn();
        firstClick ??= InitAllButtonPosition;
        pointerDown ??= SetLinePosition;
        pointerUp ??= ConnectPoint;
        // On a later showing ResetCase has already hooked this, so removing it first keeps a
        // single subscription.
        XXS_PuzzleBookButton.OnFirstClick -= firstClick;
        XXS_PuzzleBookButton.OnFirstClick += firstClick;
        XXS_PuzzleBookButton.PointerDown += pointerDown;
        XXS_PuzzleBookButton.PointerUp += pointerUp;
    }

    /// <summary>
    /// The events are static, so a hidden book that stayed subscribed would still react to presses
    /// on another book's points.
    /// </summary>
    protected override void OnDisable()
    {
        XXS_PuzzleBookButton.PointerDown -= pointerDown;
        XXS_PuzzleBookButton.PointerUp -= pointerUp;
    }

    // The first-press hook is class-wide too: a book that goes takes it along.
    protected override void OnDestroy()
    {
        if (firstClick != null) XXS_PuzzleBookButton.OnFirstClick -= firstClick;
    }

    /// <summary>
    /// The base set-up runs at each call, the book's own only once. isInit is set before ResetCase
    /// because ResetCase returns at once without it.
    /// </summary>
    public override void Init()
    {
        base.Init();
        if (isInit) return;
        InitComponent();
        InitDictionary();
        InitScreen();
        isInit = true;
        ResetCase();
    }

    /// <summary>
    /// Array positions are sibling positions, which is what makes btnIndex and the segment numbers
    /// valid indexes here. A child without the component leaves a null entry, so users of these
    /// arrays test each one. With fewer than three children the arrays stay empty and the band
    /// null.
    /// </summary>
    public void InitComponent()
    {
        if (Node.ChildCount < 3) return;
        var segments = Node.GetChild(0);
        var points = Node.GetChild(1);
        cgLines = Enumerable.Range(0, segments.ChildCount).Select(i => segments.GetChild(i).GetComponent<GroupAlpha>()).ToArray();
        puzzleBtns = Enumerable.Range(0, points.ChildCount).Select(i => points.GetChild(i).GetComponent<XXS_PuzzleBookButton>()).ToArray();
        cgBtns = Enumerable.Range(0, points.ChildCount).Select(i => points.GetChild(i).GetComponent<GroupAlpha>()).ToArray();
        foreach (var button in puzzleBtns) button?.Init();
        line = Node.GetChild(2).Rect;
    }

    public void InitDictionary()
    {
        lineDic.Clear();
        foreach (var (key, segment) in Segments) lineDic[key] = segment;
        connectArr = new bool[lineDic.Count];
    }

    /// <summary>
    /// Fits the size to 1.775, the ratio of the 1136 by 640 reference, so both axes scale alike.
    /// 1024 by 768 (1.33) is too tall and sHeight becomes about 577; 2400 by 1080 (2.22) is too
    /// wide and sWidth becomes 1917. Ratios from 1.7 to 1.8 stay as they are.
    /// </summary>
    public void InitScreen()
    {
        var screen = World.Screen;
        sWidth = screen.Width;
        sHeight = screen.Height;
        var aspect = UIRoot.Instance != null ? UIRoot.Instance.m_ScreenAspect : sWidth / sHeight;
        if (aspect < 1.7f) sHeight = sWidth / 1.775f;
        else if (sWidth / screen.Height > 1.8f) sWidth = sHeight * 1.775f;
    }

    /// <summary>Measures every point's screen position, once per showing, at the first press.</summary>
    public void InitAllButtonPosition()
    {
        foreach (var button in puzzleBtns) if (button) button.currentPos = UiGeometry.ScreenCenter(button.Node);
        // Unhooks itself so later presses skip the measuring; ResetCase hooks it again.
        XXS_PuzzleBookButton.OnFirstClick -= firstClick;
    }

    public void SetLinePosition(int btnIndex)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        var button = GetButton(btnIndex);
        if (button == null || line == null || !CanDargPoint(button.Node)) return;
        // The points' parent and the band share the page's centre.
        line.AnchoredPosition = button.Node.Parent.Rect.AnchoredPosition + button.Rect.AnchoredPosition;
    }

    /// <summary>
    /// The smaller index goes first to match the table: a drag from 4 to 1 gives "14", segment 2.
    /// This relies on one-digit indexes. For a segment already drawn, the marks and the stroke's
    /// end stay put and only the band collapses, with the sound.
    /// </summary>
    public void ConnectPoint(int pressIndex, int enterIndex)
    {
        var key = Math.Min(pressIndex, enterIndex) + "" + Math.Max(pressIndex, enterIndex);
        if (!lineDic.TryGetValue(key, out var segment)) return;
        if (segment < connectArr.Length && !connectArr[segment])
        {
            if (segment < cgLines.Length && cgLines[segment]) cgLines[segment].Alpha = 1;
            connectArr[segment] = true;
            var end = GetButton(enterIndex);
            // Moves the end of the stroke, so the next press has to start from the point just
            // reached.
            SetCurButton(enterIndex);
            var start = GetButton(pressIndex);
            if (start) start.isHighlight = true;
            if (end) end.isHighlight = true;
            SetPointAlpha(pressIndex, 1);
            SetPointAlpha(enterIndex, 1);
            CheckAnswer();
        }
        ResetLine();
        PlayEffect("LineLink");
    }

    public void SetCurButton(int btnIndex) => curButton = GetButton(btnIndex);

    /// <summary>
    /// The length test is needed because All is true for an empty array. Points 6 and 7 have three
    /// segments each and the others an even number, so a full stroke must start at one of these two
    /// and end at the other. A stroke stuck elsewhere stays until ResetCase.
    /// </summary>
    public void CheckAnswer()
    {
        if (connectArr.Length > 0 && connectArr.All(c => c)) LockOpen();
    }

    public void SetPointAlpha(int btnIndex, float value)
    {
        if (btnIndex >= 0 && btnIndex < cgBtns.Length && cgBtns[btnIndex]) cgBtns[btnIndex].Alpha = value;
    }

    /// <summary>The rubber band from <paramref name="to"/> towards <paramref name="from"/> (screen pixels).</summary>
    public void DrawLine(Vector2 from, Vector2 to)
    {
        if (line == null) return;
        vector = from - to;
        dir = vector.LengthSquared() > 0 ? Vector2.Normalize(vector) : Vector2.Zero;
        var up = BookUp();
        // Acos gives only 0 to 180 degrees, so the right and left halves are measured from
        // opposite axes. On an upright page, right gives 270 + 90 = 360, up 90 + 0 = 90, left 90 +
        // 90 = 180 and down 90 + 180 = 270. A zero vector gives 90 with length 0.
        angle = dir.X > 0 ? 270 + Unsigned(-up, dir) : 90 + Unsigned(up, dir);
        dis = GetRealVector(vector).Length();
        line.LocalEulerAngles = new Vector3(0, 0, angle);
        line.SizeDelta = new Vector2(dis, 10);
    }

    /// <summary>
    /// The page's Y axis in world space, taken from the matrix's second row. Measuring from it
    /// keeps the band's local angle right on a tilted page.
    /// </summary>
    Vector2 BookUp()
    {
        var m = Rect.LocalToWorldMatrix;
        var up = new Vector2(m.M21, m.M22);
        return up.LengthSquared() > 0 ? Vector2.Normalize(up) : Vector2.UnitY;
    }

    static float Unsigned(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() == 0 || b.LengthSquared() == 0) return 0;
        // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
        // prevents that.
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * 180 / MathF.PI;
    }

    /// <summary>Screen pixels to reference units.</summary>
    public Vector2 GetRealVector(Vector2 vector) =>
        new(sWidth > 0 ? vector.X * 1136 / sWidth : vector.X, sHeight > 0 ? vector.Y * 640 / sHeight : vector.Y);

    /// <summary>Nothing drawn yet, or the point is the end of the stroke.</summary>
    public bool CanDargPoint(Node go) => connectArr.All(c => !c) || (curButton && curButton.Node == go);

    /// <summary>
    /// Null for an index out of range and for a child without the button component, so callers test
    /// the result.
    /// </summary>
    public XXS_PuzzleBookButton GetButton(int btnIndex) =>
        btnIndex >= 0 && btnIndex < puzzleBtns.Length ? puzzleBtns[btnIndex] : null;

    /// <summary>
    /// A zero size hides the band; its place and angle remain until the next press and drag.
    /// </summary>
    public void ResetLine()
    {
        if (line != null) line.SizeDelta = Vector2.Zero;
    }

    public void ResetCase()
    {
        if (!isInit) return;
        curButton = null;
        for (var i = 0; i < puzzleBtns.Length; i++)
        {
            SetPointAlpha(i, 0);
            if (puzzleBtns[i]) puzzleBtns[i].isHighlight = false;
        }
        foreach (var cg in cgLines) if (cg) cg.Alpha = 0;
        Array.Clear(connectArr);
        ResetLine();
        // Hooks the measuring again, as the page may stand elsewhere at the next press. During the
        // first Init the delegate is still null and OnEnable does the hooking.
        if (firstClick != null)
        {
            XXS_PuzzleBookButton.OnFirstClick -= firstClick;
            XXS_PuzzleBookButton.OnFirstClick += firstClick;
        }
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override void LockOpen() => base.LockOpen();

    // A solved page keeps its lighthouse drawn whenever it is shown.
    void ShowDrawn()
    {
        foreach (var cg in cgLines) if (cg) cg.Alpha = 1;
        for (var i = 0; i < cgBtns.Length; i++) SetPointAlpha(i, 1);
        // With every mark set and curButton null after the reset, CanDargPoint refuses each point,
        // so a solved page cannot be drawn on.
        for (var i = 0; i < connectArr.Length; i++) connectArr[i] = true;
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (Node == null) yield break;
        if (Node.ChildCount < 3)
        {
            // Stops here because the checks below read these children.
            yield return "the page needs its segments, points and rubber band as its first three children";
            yield break;
        }
        var segments = Node.GetChild(0);
        var points = Node.GetChild(1);
        if (segments.ChildCount != Segments.Length) yield return $"the page has {segments.ChildCount} segments, the table {Segments.Length}";
        if (points.ChildCount != PointCount) yield return $"the page has {points.ChildCount} points, it needs {PointCount}";
        var keys = Segments.Select(s => s.key).ToHashSet();
        for (var i = 0; i < points.ChildCount; i++)
        {
            var point = points.GetChild(i);
            var button = point.GetComponent<XXS_PuzzleBookButton>();
            if (button == null || point.GetComponent<GroupAlpha>() == null)
            {
                yield return $"the point \"{point.Name}\" needs XXS_PuzzleBookButton and GroupAlpha";
                continue;
            }
            if (point.Tag != "Point") yield return $"the point \"{point.Name}\" is not tagged Point";
            for (var j = 0; j < points.ChildCount; j++)
            {
                // nears is one text searched for the other point's name, not a list of indexes.
                if (j == i || !button.nears.Contains(points.GetChild(j).Name, StringComparison.Ordinal)) continue;
                var key = Math.Min(i, j) + "" + Math.Max(i, j);
                if (!keys.Contains(key)) yield return $"the points {i} and {j} are neighbours with no segment in the table";
            }
        }
        // The opposite check: each segment in the table needs its larger point named in the
        // smaller one's nears.
        foreach (var (key, _) in Segments)
        {
            // Turns the key's digits into indexes: "14" gives 1 and 4.
            int a = key[0] - '0', b = key[1] - '0';
            if (a >= points.ChildCount || b >= points.ChildCount) continue;
            var pa = points.GetChild(a).GetComponent<XXS_PuzzleBookButton>();
            if (pa != null && !pa.nears.Contains(points.GetChild(b).Name, StringComparison.Ordinal))
                yield return $"the segment {key} joins points that are not neighbours";
        }
    }
}

/// <summary>A point of the one-stroke book: turns the pointer's press, drag, enter and release into the class-wide notifications the book handles.</summary>
public class XXS_PuzzleBookButton : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public string nears = "";
    /// <summary>
    /// Screen centre in pixels, valid only after the first press of a showing has measured it.
    /// </summary>
    public Vector2 currentPos;
    /// <summary>
    /// The point lies on a drawn segment, so it stays lit when a drag leaves it or ends.
    /// </summary>
    public bool isHighlight;
    public int btnIndex;
    /// <summary>
    /// Set on the pressed point, not the entered one, while the pointer is over a neighbour; OnDrag
    /// then leaves the snapped band alone.
    /// </summary>
    public bool isConnectOnDrag;
    public XXS_PuzzleBook book;

    public static event Action OnFirstClick;
    public static event Action<int> PointerDown;
    public static event Action<int, int> PointerUp;

    bool isInit;

    /// <summary>
    /// Called from Awake and from the book's InitComponent, whichever comes first; the second call
    /// does nothing.
    /// </summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        btnIndex = Node.SiblingIndex;
        book = GetComponentInParent<XXS_PuzzleBook>();
    }

    protected override void Awake() => Init();

    bool MayStart => book && book.CanDargPoint(Node);

    public void OnPointerDown(PointerEventData e)
    {
        // Raised before the permission test, so the positions are measured even when this point
        // may not start.
        OnFirstClick?.Invoke();
        if (MayStart)
        {
            PointerDown?.Invoke(btnIndex);
            book.SetPointAlpha(btnIndex, 1);
        }
        isConnectOnDrag = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!MayStart || isConnectOnDrag) return;
        book.DrawLine(e.Position, currentPos);
    }

    public void OnPointerEnter(PointerEventData e) => SetNearAlpha(e, 1);

    public void OnPointerExit(PointerEventData e) => SetNearAlpha(e, 0);

    /// <summary>Entering (1) or leaving (0) this point during a drag from a neighbour that may start a line.</summary>
    public void SetNearAlpha(PointerEventData e, float value)
    {
        // Only a drag that began on another node counts; plain hovering changes nothing.
        if (!e.Dragging || e.PointerDrag == null || e.PointerDrag == Node) return;
        var pressed = e.PointerDrag.GetComponent<XXS_PuzzleBookButton>();
        if (pressed == null || !pressed.book || pressed.book != book) return;
        if (!nears.Contains(pressed.Name, StringComparison.Ordinal) || !book.CanDargPoint(pressed.Node)) return;
        // Leaving darkens the point only if no drawn segment uses it.
        if (value > 0 || !isHighlight) book.SetPointAlpha(btnIndex, value);
        pressed.isConnectOnDrag = value > 0;
        // Snaps the band from the pressed point's centre to this one's, in place of following the
        // finger.
        if (value > 0) book.DrawLine(currentPos, pressed.currentPos);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!MayStart) return;
        var over = e.PointerCurrentRaycast.Node;
        if (over != null && over != Node && over.Tag == "Point" && nears.Contains(over.Name, StringComparison.Ordinal))
        {
            // The sibling index equals the other point's btnIndex. ConnectPoint collapses the band
            // for a known segment, hence the return.
            PointerUp?.Invoke(btnIndex, over.SiblingIndex);
            return;
        }
        // Only a first press with nothing drawn goes dark here, since the end of a stroke is
        // already highlighted.
        if (!isHighlight) book.SetPointAlpha(btnIndex, 0);
        book.ResetLine();
    }
}
