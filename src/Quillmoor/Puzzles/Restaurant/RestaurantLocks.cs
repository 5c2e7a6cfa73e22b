/*
 * Two locks that turn taps into numbers in m_MyKey and open through CheckAnswer once these match
 * m_Key. The first keeps its state in m_MyKey alone and redraws the pictures from it. The second
 * reads a chair's place from the scene tree (track, then point, then chair) and copies it into
 * m_MyKey, so tree and array must agree from the start. OpenInit puts either lock into its solved
 * state without calling CheckAnswer.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.Puzzles;

/// <summary>The animal lock: each dial steps through the animal pictures; the lock opens when every dial shows its answer.</summary>
public class CT_AnimalLock : LockBase
{
    public Sprite[] sprites = [];

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        // A step that is not taken ends the tap here, so the picture stays and the answer is not
        // checked again.
        if (!Step(index, m_MaxKey)) return;
        Show(index);
        CheckAnswer();
    }

    void Show(int dial)
    {
        var image = Views.At(m_Triggers, dial);
        // A dial with no place in m_MyKey, or one without a picture, keeps the image it has.
        var sprite = dial < m_MyKey.Length ? Views.SpriteAt(sprites, m_MyKey[dial]) : null;
        if (image && sprite != null) image.Sprite = sprite;
    }

    /// <summary>Every dial on its answer, or no answer at all.</summary>
    public void CheckAnswer()
    {
        if (m_Key.Length == 0 || IsKeyEqual()) LockOpen();
    }

    public void ResetCase()
    {
        for (var i = 0; i < m_MyKey.Length; i++)
        {
            m_MyKey[i] = 0;
            Show(i);
        }
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override void OpenInit()
    {
        // The keys come first, because Show draws from m_MyKey.
        MyKeyEqualKey();
        for (var i = 0; i < m_MyKey.Length; i++) Show(i);
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        foreach (var p in IntKeyProblems(m_MaxKey)) yield return p;
        if (sprites.Length < m_MaxKey) yield return $"{sprites.Length} pictures for m_MaxKey {m_MaxKey}";
    }
}

/// <summary>
/// The chair turntable: each chair sits on a point of its track and a tap moves it one point along, turning back at
/// either end; the lock opens when every chair stands on its answer place. The chairs keep their places.
/// </summary>
public class CT_ChairTurntable : LockBase
{
    /// <summary>
    /// Direction of each track, indexed by the track's sibling index; true moves towards higher
    /// places. A chair on a track beyond this list does not move.
    /// </summary>
    public bool[] isClockwise = [true, true, true, true, true, true, true, true, true];

    public void Btn_MovePoint(int index)
    {
        if (!IsTouch())
        {
            PlayEffect(nameof(SoundName.TouchButton));
            TouchMaxFail();
            return;
        }
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
        var chair = Views.At(m_Triggers, index);
        if (chair) MoveButton(chair);
    }

    public void MoveButton(Image img)
    {
        var point = img.Node.Parent;
        var track = point?.Parent;
        if (track == null) return;
        var t = track.SiblingIndex;
        var n = track.ChildCount;
        var p = point.SiblingIndex;
        if (t >= isClockwise.Length || n < 2) return;
        // Turning at the ends before stepping keeps next within 0..n-1. With three points, a chair
        // at place 2 turns to false and goes to 1, then 0, where it turns to true and goes to 1
        // again.
        if (p == 0) isClockwise[t] = true;
        else if (p == n - 1) isClockwise[t] = false;
        var next = isClockwise[t] ? p + 1 : p - 1;
        // Stored before CheckAnswer, which compares m_MyKey and not the tree.
        if (t < m_MyKey.Length) m_MyKey[t] = next;
        SetBtnParent(img, track.GetChild(next));
        CheckAnswer();
    }

    public void SetBtnParent(Image img, Node parent)
    {
        img.Node.SetParent(parent, false);
        img.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        img.Rect.LocalScale = System.Numerics.Vector3.One;
    }

    public void CheckAnswer()
    {
        if (m_Key.Length == 0 || IsKeyEqual()) LockOpen();
    }

    /// <summary>The chairs stand on their answer places.</summary>
    public override void OpenInit()
    {
        for (var t = 0; t < m_Triggers.Length && t < m_Key.Length; t++)
        {
            var chair = m_Triggers[t];
            var track = chair ? chair.Node.Parent?.Parent : null;
            // An answer off the track leaves both the chair and its m_MyKey entry as they were.
            if (track == null || m_Key[t] < 0 || m_Key[t] >= track.ChildCount) continue;
            SetBtnParent(chair, track.GetChild(m_Key[t]));
            if (t < m_MyKey.Length) m_MyKey[t] = m_Key[t];
        }
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (m_Triggers.Length > isClockwise.Length) yield return $"{m_Triggers.Length} tracks; the turntable takes {isClockwise.Length}";
        if (m_Key.Length != m_Triggers.Length || m_MyKey.Length != m_Triggers.Length)
            yield return "m_Key and m_MyKey need one place per chair";
        for (var t = 0; t < m_Triggers.Length; t++)
        {
            var chair = m_Triggers[t];
            var track = chair ? chair.Node.Parent?.Parent : null;
            if (track == null || track.ChildCount < 2) { yield return $"chair {t} does not sit on a point of a track of two points or more"; continue; }
            // MoveButton writes m_MyKey by track index while OpenInit goes by trigger index, so
            // the two must be the same number.
            if (track.SiblingIndex != t) yield return $"chair {t} sits on track {track.SiblingIndex}";
            // A tap starts from the place in the tree, so a differing m_MyKey entry would be
            // compared wrongly until that chair first moves.
            if (t < m_MyKey.Length && chair.Node.Parent.SiblingIndex != m_MyKey[t]) yield return $"chair {t} sits on place {chair.Node.Parent.SiblingIndex}, m_MyKey says {m_MyKey[t]}";
            if (t < m_Key.Length && (m_Key[t] < 0 || m_Key[t] >= track.ChildCount)) yield return $"the answer of chair {t} is off its track";
        }
    }
}
