using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

public static partial class TovexExtensions
{
    // ---- activation ----

    public static void SetActive(this Graphic uiCom, bool value)
    {
        if (uiCom == null) return;
        var node = uiCom.Node;
        if (node.ActiveInHierarchy != value) node.SetActive(value);
        if (node.ActiveSelf != value) node.SetActive(value);
    }

    public static Node SetActiveTry(this Node gameObject, bool value)
    {
        if (gameObject == null) return gameObject;
        if (gameObject.ActiveSelf != value) gameObject.SetActive(value);
        if (gameObject.ActiveInHierarchy != value) gameObject.SetActive(value);
        return gameObject;
    }

    // ---- positions ----

    public static void InitTransformLocal(this Node trans)
    {
        trans.Rect.LocalPosition = Vector3.Zero;
        trans.Rect.LocalScale = Vector3.One;
        trans.Rect.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Local position 0 and scale 1; the rotation is kept.</summary>
    public static void Reset(this Node go)
    {
        if (go == null) return;
        go.Rect.LocalPosition = Vector3.Zero;
        go.Rect.LocalScale = Vector3.One;
    }

    public static void SetPositionX(this Node trans, float value) { var p = trans.Rect.WorldPosition; p.X = value; trans.Rect.WorldPosition = p; }
    public static void SetPositionY(this Node trans, float value) { var p = trans.Rect.WorldPosition; p.Y = value; trans.Rect.WorldPosition = p; }
    public static void SetPositionZ(this Node trans, float value) { var p = trans.Rect.WorldPosition; p.Z = value; trans.Rect.WorldPosition = p; }
    public static void SetLocalPositionX(this Node trans, float value) { var p = trans.Rect.LocalPosition; p.X = value; trans.Rect.LocalPosition = p; }
    public static void SetLocalPositionY(this Node trans, float value) { var p = trans.Rect.LocalPosition; p.Y = value; trans.Rect.LocalPosition = p; }
    public static void SetLocalPositionZ(this Node trans, float value) { var p = trans.Rect.LocalPosition; p.Z = value; trans.Rect.LocalPosition = p; }
    public static void SetAnchoredPositionX(this Node trans, float value) => trans.Rect.AnchoredX = value;
    public static void SetAnchoredPositionY(this Node trans, float value) => trans.Rect.AnchoredY = value;

    /// <summary>Every node here carries a UI rectangle, so this always applies to a live node.</summary>
    public static void SetAnchoredPositionZero(this Node trans)
    {
        if (trans == null) return;
        trans.Rect.AnchoredPosition = Vector2.Zero;
    }

    public static Vector3 GetPositionZ_Zero(this Node trans)
    {
        var p = trans.Rect.WorldPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    // ---- colours and alpha ----

    /// <summary>Alpha from 0..255, clamped.</summary>
    public static void SetAlpha(this Graphic uiCom, int alpha) => uiCom.Alpha = Math.Clamp(alpha, 0, 255) / 255f;

    public static void SetColor(this Graphic uiCom, float r, float g, float b, float a = 1) => uiCom.Color = Tools.GetColorFloat(r, g, b, a);

    public static void SetColor255(this Graphic uiCom, int r, int g, int b, int a = 255) => uiCom.Color = Tools.GetColor255(r, g, b, a);

    public static void SetColorHex(this Graphic uiCom, string strHexColor) => uiCom.Color = Tools.GetColorHex(strHexColor);

    /// <summary>A random light colour: the channels x (200/255..1), 1 and 200/255 in a random order.</summary>
    public static Color SetRandomColor(this Image img)
    {
        var random = Random;
        var x = random.Range(200f / 255f, 1f);
        var list = new List<float>(3);
        foreach (var v in new[] { x, 1f, 200f / 255f }) list.Insert(random.RangeInclusive(0, list.Count), v);
        var color = new Color(list[0], list[1], list[2], 1);
        img.Color = color;
        return color;
    }

    // ---- children ----

    /// <summary>Destroys every child from the last down, except <paramref name="exclude"/>.</summary>
    public static void RemoveAllChild(this Node t, Node exclude = null, bool isImmediate = false)
    {
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (exclude is not null && ReferenceEquals(child, exclude)) continue;
            if (isImmediate) Node.DestroyImmediate(child);
            else Node.Destroy(child);
        }
    }

    // ---- parsing and strings ----

    /// <summary>A 32-bit integer; "12.5" reads as 12; the default for empty or unreadable text.</summary>
    public static int ToInt(this string fromInt, int defaultValue = 0)
    {
        if (string.IsNullOrEmpty(fromInt)) return defaultValue;
        var pieces = fromInt.Split('.');
        if (pieces.Length == 2) fromInt = pieces[0];
        return int.TryParse(fromInt, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static long ToLong(this string fromInt, long defaultValue = 0) =>
        !string.IsNullOrEmpty(fromInt) && long.TryParse(fromInt, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float ToFloat(this string fromFloat, float defaultValue = 0) =>
        !string.IsNullOrEmpty(fromFloat) && float.TryParse(fromFloat, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>The text after the last <paramref name="value"/>: "c" of "a.b.c" for "."; empty when absent or at the end.</summary>
    public static string GetLastSuffix(this string str, string value)
    {
        var at = str.LastIndexOf(value, StringComparison.Ordinal);
        if (at < 0 || at + 1 >= str.Length) return "";
        return str.Substring(at + 1);
    }

    public static string[] Split_Regex(this string target, string value) => Regex.Split(target, value);

    // ---- random values and lists ----

    static GameRandom Random => World.Current?.Random ?? new GameRandom();

    /// <summary>For [min, max]: a float drawn from [min, max + 1], truncated; 0 and an error for any other list.</summary>
    public static long ToRandomValue(this List<long> list)
    {
        if (list == null || list.Count != 2)
        {
            Log.e("==数组长度不够或者为空");
            return 0;
        }
        return (long)Random.Range((float)list[0], (float)(list[1] + 1));
    }

    public static long ToRandomValue(this List<string> list) =>
        list == null || list.Count != 2 ? ToRandomValue((List<long>)null) : ToRandomValue(new List<long> { list[0].ToLong(), list[1].ToLong() });

    /// <summary>
    /// Shuffles in place: each index i is swapped with one drawn from [0, count − 2]. A list of two always comes
    /// back reversed; the last element only moves when another index draws it out.
    /// </summary>
    public static void RandomSortList<T>(this List<T> sources)
    {
        var rng = new Random(unchecked((int)DateTime.Now.Ticks));
        var count = sources.Count;
        for (var i = 0; i < count; i++)
        {
            var j = rng.Next(0, count - 1);
            if (j != i) (sources[i], sources[j]) = (sources[j], sources[i]);
        }
    }

    public static bool IsNullOrEmpty<T>(this ICollection<T> list) => list == null || list.Count == 0;

    /// <summary>A deep copy through compact JSON; null and an error line on any failure.</summary>
    public static T CloneObj<T>(this T cloneTarget) where T : class
    {
        try
        {
            return JsonUtil.FromJson<T>(JsonUtil.ToJson(cloneTarget));
        }
        catch (Exception e)
        {
            EngineLog.Error("Clone 失败 " + e.Message);
            return null;
        }
    }

    // ---- animation ----

    /// <summary>Shows the last pose of the player's default clip.</summary>
    public static void PlayLastFrame(this ClipPlayer anin)
    {
        if (anin == null) return;
        var state = anin[anin.DefaultClip];
        if (state == null) return;
        // Playing starts a clip from its beginning here, so the time is set once the clip is current.
        anin.Play(state.Name);
        state.Speed = 1;
        state.Time = state.Length;
    }
}
