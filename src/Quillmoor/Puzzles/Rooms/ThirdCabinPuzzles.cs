using System.Numerics;
using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>Arrow triggers named "top", "bottom", "left" and "right".</summary>
static class Arrows
{
    public static readonly string[] Names = ["top", "bottom", "left", "right"];

    public static Vector2 Of(string name) => name switch
    {
        "top" => Vector2.UnitY,
        "bottom" => -Vector2.UnitY,
        "left" => -Vector2.UnitX,
        "right" => Vector2.UnitX,
        _ => Vector2.Zero,
    };

    public static IEnumerable<string> Problems(Image[] triggers) =>
        triggers.Where(t => t && !Names.Contains(t.Name)).Select(t => $"the arrow {t.Name} points nowhere (top, bottom, left or right)");
}

/// <summary>
/// The porthole shutter: disks turned by dragging, their angles (whole degrees, anticlockwise, no wrap at 360)
/// compared with the answer at each drag end, within <see cref="d_value"/>. The disks are the lock's children.
/// </summary>
public class SDC_Disk : LockBase
{
    public int d_value;

    public List<SDC_DiskRotater> Disks() => Node.Children.Select(c => c.GetComponent<SDC_DiskRotater>()).Where(d => d).ToList();

    public void RotateDisk(int index, float value)
    {
        if (index < 0 || index >= m_MyKey.Length || IsSolving || m_LockOpend) return;
        m_MyKey[index] = (int)MathF.Floor(value);
        CheckAnswer();
    }

    public void CheckAnswer()
    {
        for (var i = 0; i < m_Key.Length; i++)
            if (i >= m_MyKey.Length || !isClear(m_MyKey[i], m_Key[i])) return;
        LockOpen();
    }

    public bool isClear(float myValue, float value) => MathF.Abs(myValue - value) <= d_value;

    public void ResetCase()
    {
        for (var i = 0; i < m_MyKey.Length; i++) m_MyKey[i] = 0;
        foreach (var disk in Disks()) disk.Rect.LocalEulerAngles = Vector3.Zero;
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override void OpenInit()
    {
        base.OpenInit();
        var disks = Disks();
        for (var i = 0; i < disks.Count && i < m_Key.Length; i++) disks[i].Rect.LocalEulerAngles = new Vector3(0, 0, m_Key[i]);
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        var disks = Disks().Count;
        if (disks == 0 || disks != m_Key.Length || m_MyKey.Length != disks) yield return $"{disks} disks, {m_Key.Length} answers and {m_MyKey.Length} angles";
    }
}

/// <summary>A disk turned by dragging across it: over its top half a drag to the right turns it clockwise, over its bottom half anticlockwise.</summary>
public class SDC_DiskRotater : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Factor = 0.5f;

    public SDC_Disk Disk;
    /// <summary>Not read: the factor is fixed.</summary>
    public float rotateSpeed = Factor;
    [NonSerialized] public int index;
    /// <summary>The disk centre on the screen, taken at the first drag.</summary>
    [NonSerialized] public Vector3 centerPos;
    bool measured;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (measured) return;
        measured = true;
        index = Node.SiblingIndex;
        var c = UiGeometry.ScreenCenter(Node);
        centerPos = new Vector3(c, 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Disk || Disk.m_LockOpend || Disk.IsSolving) return;
        var z = Rect.LocalEulerAngles.Z + GetRotateSpeed(eventData);
        Rect.LocalEulerAngles = new Vector3(0, 0, z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!Disk) return;
        var z = Rect.LocalEulerAngles.Z % 360;
        if (z < 0) z += 360;
        Disk.RotateDisk(index, z);
    }

    /// <summary>Degrees for this drag event: minus half the horizontal movement above the centre, plus below, none level with it.</summary>
    public float GetRotateSpeed(PointerEventData eventData)
    {
        // The close-up is shown scaled: the turn follows the pointer's move in the disk's own units.
        var dx = eventData.Delta.X / (Node.Parent == null ? 1f : UiGeometry.CanvasUnitsPerUnit(Node.Parent.Rect));
        // Screen y grows upwards: above the centre is a larger y.
        if (eventData.Position.Y > centerPos.Y) return -Factor * dx;
        if (eventData.Position.Y < centerPos.Y) return Factor * dx;
        return 0;
    }
}

/// <summary>
/// The eel maze toy: arrows send the eel from waypoint to waypoint (solid colliders, each reached once a game); a ray
/// from the eel finds the next one, passing through the pearls (triggers). The eel moves in fixed steps; each pearl it
/// touches is eaten, and the seventh opens the drawer a second later. It starts afresh every time the pop shows.
/// </summary>
public class SDC_GreedySnake : LockBase
{
    public const int Foods = 7;

    /// <summary>The body; its parent is the root and the root's second child is the head.</summary>
    public UiRect snake;
    /// <summary>Root units a second.</summary>
    public float speed = 200;
    public GroupAlpha[] eats = [];
    /// <summary>The waypoints; the last is switched off until the first move has ended.</summary>
    public Collider2D[] points = [];
    [NonSerialized] public bool isInit;
    [NonSerialized] public UiRect raycastCenter;
    [NonSerialized] public UiRect snakeTail;
    [NonSerialized] public UiRect snakeHead;
    [NonSerialized] public Vector2 lastDir;
    /// <summary>The target waypoint, in physics units.</summary>
    [NonSerialized] public Vector2 nextPos;
    [NonSerialized] public Vector3 snakeStartPos, headStartPos;
    [NonSerialized] public bool isMove;
    [NonSerialized] public bool firstMove;
    /// <summary>Not read.</summary>
    public int eatNum;
    [NonSerialized] public List<Collider2D> snakeEatsList = new();
    bool opening;

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetCase();
        Init();
    }

    public override void Init()
    {
        base.Init();
        if (isInit || snake?.Node?.Parent is not { ChildCount: >= 2 } root) return;
        isInit = true;
        snakeTail = root.Rect;
        snakeHead = root.GetChild(1).Rect;
        raycastCenter = snakeTail;
        snakeStartPos = snake.LocalPosition;
        headStartPos = snakeHead.LocalPosition;
        ResetCase();
    }

    public void ResetCase()
    {
        if (!isInit) return;
        foreach (var food in eats) if (food) food.Alpha = 1;
        foreach (var point in points) if (point) point.Enabled = true;
        isMove = firstMove = opening = false;
        snakeEatsList.Clear();
        lastDir = Vector2.Zero;
        raycastCenter = snakeTail;
        snakeTail.LocalScale = Vector3.One;
        snakeTail.LocalEulerAngles = Vector3.Zero;
        snakeTail.LocalPosition = Vector3.Zero;
        snake.LocalPosition = snakeStartPos;
        snakeHead.LocalPosition = headStartPos;
        if (points.Length > 0 && points[^1]) points[^1].Node.SetActive(false);
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        MoveSnake(Views.At(m_Triggers, index));
    }

    public void MoveSnake(Image img)
    {
        if (isMove || !img || !isInit || m_LockOpend) return;
        var d = Arrows.Of(img.Name);
        if (d == Vector2.Zero) return;
        if (CanMove(d)) SnakeRotate(snakeTail.LocalEulerAngles, snakeTail.LocalScale, d);
    }

    public bool CanMove(Vector2 dir)
    {
        if (lastDir != Vector2.Zero && dir == -lastDir) return false;
        if (firstMove)
        {
            raycastCenter = snakeHead;
            if (points.Length > 0 && points[^1]) points[^1].Node.SetActive(true);
        }
        var physics = PhysicsWorld2D.Of(World);
        var hit = physics.Raycast(physics.PositionOf(raycastCenter.Node), dir, float.PositiveInfinity, hitTriggers: false);
        if (!hit) return false;
        lastDir = dir;
        hit.Collider.Enabled = false;
        nextPos = physics.PositionOf(hit.Node);
        isMove = true;
        return true;
    }

    public void SnakeRotate(Vector3 eulerAngles, Vector3 localScale, Vector2 dir)
    {
        var z = MathF.Round((eulerAngles.Z % 360 + 360) % 360);
        var horizontal = dir.Y == 0;
        if ((z == 90 || z == 270) && horizontal)
        {
            snakeTail.WorldPosition = snakeHead.WorldPosition;
            snakeTail.LocalEulerAngles = Vector3.Zero;
            snakeTail.LocalScale = new Vector3(dir.X > 0 ? 1 : -1, 1, 1);
        }
        else if (z == 0 && !horizontal)
        {
            if (firstMove) snakeTail.WorldPosition = snakeHead.WorldPosition;
            var up = dir.Y > 0;
            var angle = localScale.X > 0 ? (up ? 90 : 270) : (up ? 270 : 90);
            snakeTail.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    protected override void FixedUpdate() => SnakeMove();

    /// <summary>The fixed step: the root moves along the direction until the head reaches the target.</summary>
    public void SnakeMove()
    {
        if (!isMove) return;
        var step = lastDir * speed * World.Time.FixedDeltaTime;
        snakeTail.AnchoredPosition += step;
        if (SnakeArrive())
        {
            var physics = PhysicsWorld2D.Of(World);
            snakeHead.WorldPosition = new Vector3(nextPos * physics.UnitsPerWorldUnit, 0);
            isMove = false;
            firstMove = true;
        }
    }

    public bool SnakeArrive()
    {
        var head = PhysicsWorld2D.Of(World).PositionOf(snakeHead.Node);
        if (lastDir.X > 0) return head.X >= nextPos.X;
        if (lastDir.X < 0) return head.X <= nextPos.X;
        if (lastDir.Y > 0) return head.Y >= nextPos.Y;
        return head.Y <= nextPos.Y;
    }

    public void Eat(Collider2D coll)
    {
        snakeEatsList.Add(coll);
        PlayEffect("Du");
        if (snakeEatsList.Count != Foods || opening) return;
        opening = true;
        CoroutineManager.Instance.DelayStart(1f, () =>
        {
            if (IsAlive) LockOpen();
        });
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems().Concat(Arrows.Problems(m_Triggers))) yield return p;
        if (snake?.Node?.Parent is not { ChildCount: >= 2 }) yield return "the eel's body needs a root whose second child is the head";
        if (points.Length == 0 || points.Any(p => !p || p.IsTrigger)) yield return "the waypoints must be solid colliders";
        if (eats.Length < Foods) yield return $"{eats.Length} pearls, {Foods} must be eaten";
    }
}

/// <summary>
/// On the moving eel: a pearl (a trigger) touched is hidden and eaten, once per contact. Contacts while the eel stands
/// are not meals: the pop's opening scale draws every collider together for a moment.
/// </summary>
public class SDC_GreedySnakeEat : Component, ITriggerEnter2D
{
    public SDC_GreedySnake sdcGreedySnake;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other || !other.IsTrigger || !sdcGreedySnake || !sdcGreedySnake.isMove) return;
        var group = other.GetComponent<GroupAlpha>();
        if (group) group.Alpha = 0;
        else if (other.GetComponent<Image>() is { } image) image.Alpha = 0;
        sdcGreedySnake.Eat(other);
    }
}

/// <summary>
/// The luggage corridor: the pusher moves a step at a time and pushes a trunk when nothing solid lies behind it;
/// trunks on all three marked cells open it. The marks and the moved flag belong to the board, so a board loaded
/// again starts from its template. The board keeps its state while the pop is closed.
/// </summary>
public class SDC_Sokoban : LockBase
{
    /// <summary>The marked cells (anchored positions of the trunks) and whether a trunk stands there at the start.</summary>
    public static readonly (Vector2 cell, bool start)[] Marks = [(new(-32.5f, -31), true), (new(30, -31), true), (new(92.5f, -31), false)];

    public SDC_SokobanMan SokobanMan;
    public SDC_SokobanBox[] SokobanBoxes = [];
    [NonSerialized] public bool isInit;
    [NonSerialized] public bool isMove;
    [NonSerialized] public Dictionary<Vector2, bool> markDic = new();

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
        InitDic();
        SokobanMan?.Prepare();
        foreach (var box in SokobanBoxes) box?.Prepare();
    }

    public void InitDic()
    {
        if (markDic.Count == 0) ResetDic();
    }

    public void ResetDic()
    {
        markDic.Clear();
        foreach (var (cell, start) in Marks) markDic[cell] = start;
    }

    public override void Btn_TriggerClick(int index)
    {
        if (!isInit || IsSolving || m_LockOpend) return;
        MoveMan(Views.At(m_Triggers, index));
    }

    public void MoveMan(Image img)
    {
        if (!img || SokobanMan == null) return;
        SokobanMan.Move(Arrows.Of(img.Name));
        isMove = true;
    }

    public void PushBox(Vector2 curPos, Vector2 nextPos)
    {
        if (markDic.ContainsKey(curPos)) markDic[curPos] = false;
        if (markDic.ContainsKey(nextPos)) markDic[nextPos] = true;
        CheckDic();
    }

    public void CheckDic()
    {
        if (markDic.Count > 0 && markDic.Values.All(v => v)) LockOpen();
    }

    public void ResetCase()
    {
        if (!isMove) return;
        isMove = false;
        ResetDic();
        SokobanMan?.ResetMan();
        foreach (var box in SokobanBoxes) box?.ResetBox();
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems().Concat(Arrows.Problems(m_Triggers))) yield return p;
        if (SokobanMan == null) yield return "the board has no pusher";
        if (SokobanBoxes.Length == 0 || SokobanBoxes.Any(b => b == null)) yield return "the board's trunks are not all set";
        var walls = GetComponentsInChildren<Collider2D>(true).Where(c => !c.IsTrigger && c.Node.Tag != SDC_SokobanBox.BoxTag && c.Node.Parent != null).ToList();
        if (walls.Count == 0) yield return "the board has no walls";
        else
        {
            float minX = walls.Min(w => w.Rect.AnchoredX), maxX = walls.Max(w => w.Rect.AnchoredX);
            float minY = walls.Min(w => w.Rect.AnchoredY), maxY = walls.Max(w => w.Rect.AnchoredY);
            foreach (var box in SokobanBoxes.Where(b => b != null))
            {
                var at = box.Rect.AnchoredPosition;
                if (at.X <= minX || at.X >= maxX || at.Y <= minY || at.Y >= maxY) yield return $"the trunk {box.Name} at ({at.X}, {at.Y}) stands outside the walls";
            }
        }
    }
}

/// <summary>The pusher: a step of <see cref="moveOffset"/>, after a look of <see cref="rayLength"/> (physics units) ahead.</summary>
public class SDC_SokobanMan : Component
{
    public SDC_Sokoban sdcSokoban;
    public float moveOffset = 62;
    public float rayLength = 0.4f;
    [NonSerialized] public UiRect rect;
    [NonSerialized] public Vector2 startPos;
    bool prepared;

    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        rect = Rect;
        startPos = rect.AnchoredPosition;
    }

    public void Move(Vector2 dir)
    {
        Prepare();
        if (dir == Vector2.Zero) return;
        if (dir.X != 0) rect.LocalScale = new Vector3(dir.X, 1, 1);
        if (CanMove(dir)) rect.AnchoredPosition += dir * moveOffset;
    }

    /// <summary>The look's reach in physics units at the board's present scale: a zoomed pop reaches as far on the board.</summary>
    float Reach => rayLength * MathF.Abs(Node.Parent?.Rect.LossyScale.X ?? 0.01f) * UiCamera.WorldScale;

    public bool CanMove(Vector2 dir)
    {
        var physics = PhysicsWorld2D.Of(World);
        var reach = Reach;
        var hit = physics.Raycast(physics.PositionOf(Node), dir, reach);
        if (!hit || hit.Collider.IsTrigger)
        {
            SoundManager.Instance?.PlayEffect("Puzzlewood");
            return true;
        }
        if (hit.Tag != SDC_SokobanBox.BoxTag) return false;
        var box = hit.Collider;
        box.Enabled = false;
        var behind = physics.Raycast(physics.PositionOf(box.Node), dir, reach, hitTriggers: false);
        box.Enabled = true;
        if (behind) return false;
        PushBox(box.Rect, dir);
        return true;
    }

    public void PushBox(UiRect box, Vector2 dir)
    {
        SoundManager.Instance?.PlayEffect("Woodslide");
        var from = box.AnchoredPosition;
        var to = from + dir * (moveOffset + 0.5f);
        box.AnchoredPosition = to;
        box.Node.GetComponent<SDC_SokobanBox>()?.CheckIsMark(to);
        sdcSokoban?.PushBox(from, to);
    }

    public void ResetMan()
    {
        Prepare();
        rect.AnchoredPosition = startPos;
        rect.LocalScale = Vector3.One;
    }
}

/// <summary>A trunk: its first child's canvas group is its mark, shown while it stands on a marked cell.</summary>
public class SDC_SokobanBox : Component
{
    public const string BoxTag = "Box";

    [NonSerialized] public GroupAlpha _canvasGroup;
    [NonSerialized] public UiRect rect;
    [NonSerialized] public Vector2 startPos;
    bool prepared;

    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        rect = Rect;
        startPos = rect.AnchoredPosition;
        _canvasGroup = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<GroupAlpha>() : null;
    }

    Dictionary<Vector2, bool> Marked => Node.GetComponentInParent<SDC_Sokoban>()?.markDic;

    public void CheckIsMark(Vector2 anchoredPosition)
    {
        Prepare();
        if (!_canvasGroup) return;
        var onMark = Marked?.ContainsKey(anchoredPosition) == true;
        if (_canvasGroup.Alpha == 0 && onMark) _canvasGroup.Alpha = 1;
        else if (_canvasGroup.Alpha != 0 && !onMark) _canvasGroup.Alpha = 0;
    }

    public void ResetBox()
    {
        Prepare();
        rect.AnchoredPosition = startPos;
        if (_canvasGroup) _canvasGroup.Alpha = Node.SiblingIndex == 0 ? 0 : 1;
    }
}
