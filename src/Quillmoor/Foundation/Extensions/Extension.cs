using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor;

/// <summary>
/// Fades and instant show/hide of images and texts, anchored x/y. Every fade first completes the tweens already
/// running on its target (without their callbacks) and answers the tween it starts. An image whose node has a
/// group alpha is faded through the group.
/// </summary>
public static class Extension
{
    const string ScrambleChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    static Tween Fade(Graphic g, float end, float time)
    {
        Tweens.Complete(g, false);
        return Tweens.To(() => g.Alpha, v => g.Alpha = v, end, time).SetTarget(g);
    }

    static Tween Fade(GroupAlpha group, float end, float time)
    {
        Tweens.Complete(group, false);
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, end, time).SetTarget(group);
    }

    static Tween FadeImage(Image image, float end, float time)
    {
        var group = image.GetComponent<GroupAlpha>();
        return group != null ? Fade(group, end, time) : Fade(image, end, time);
    }

    public static Tween Show(this Image image, float time = 1) => FadeImage(image, 1, time);
    public static Tween Hide(this Image image, float time = 1) => FadeImage(image, 0, time);
    public static Tween ShowAlpha(this Image image, float time, float alpha = 1) => FadeImage(image, alpha, time);

    public static Tween Show(this Image image, bool RaycastTarget)
    {
        image.RaycastTarget = RaycastTarget;
        return image.Show(1f);
    }

    public static Tween Hide(this Image image, bool RaycastTarget)
    {
        image.RaycastTarget = RaycastTarget;
        return image.Hide(1f);
    }

    static void SetImageAlpha(Image image, float alpha)
    {
        if (image == null)
        {
            Log.w("Visiable/InVisiable: the image is NULL");
            return;
        }
        var group = image.GetComponent<GroupAlpha>();
        // The group's running tweens are left alone here.
        if (group != null) { group.Alpha = alpha; return; }
        Tweens.Complete(image, false);
        image.Alpha = alpha;
    }

    public static void Visiable(this Image image) => SetImageAlpha(image, 1);
    public static void InVisiable(this Image image) => SetImageAlpha(image, 0);

    public static void Visiable(this Image image, bool RaycastTarget)
    {
        image.RaycastTarget = RaycastTarget;
        image.Visiable();
    }

    public static void InVisiable(this Image image, bool RaycastTarget)
    {
        image.RaycastTarget = RaycastTarget;
        image.InVisiable();
    }

    public static Tween Show(this Label text) => Fade(text, 1, 1);
    public static Tween Hide(this Label text) => Fade(text, 0, 1);

    public static Tween Show(this Label text, bool RaycastTarget)
    {
        Tweens.Complete(text, false);
        text.RaycastTarget = RaycastTarget;
        return Fade(text, 1, 1);
    }

    public static Tween Hide(this Label text, bool RaycastTarget)
    {
        Tweens.Complete(text, false);
        text.RaycastTarget = RaycastTarget;
        return Fade(text, 0, 1);
    }

    public static void Visiable(this Label text) { Tweens.Complete(text, false); text.Alpha = 1; }
    public static void InVisiable(this Label text) { Tweens.Complete(text, false); text.Alpha = 0; }

    /// <summary>The image's own colour alpha (0..1); a group alpha is not used.</summary>
    public static void SetAlpha(this Image image, float alpha) { Tweens.Complete(image, false); image.Alpha = alpha; }
    public static void Shadow(this Image image, float shadow) => image.SetAlpha(shadow);

    /// <summary>Types a tick over half a second, the text scrambled until it lands.</summary>
    public static Tween PasswordRight(this Label text)
    {
        Tweens.Complete(text, false);
        text.RichText = true;
        var random = text.World?.Random;
        var progress = 0f;
        return Tweens.To(() => progress, p =>
        {
            progress = p;
            text.Text = p >= 1 ? "✓" : ScrambleChars[random?.Range(0, ScrambleChars.Length) ?? 0].ToString();
        }, 1f, 0.5f).SetTarget(text);
    }

    public static void SetX(this UiRect rt, float x) { if (rt != null) rt.AnchoredX = x; }
    public static void SetY(this UiRect rt, float y) { if (rt != null) rt.AnchoredY = y; }

    /// <summary>Destroys every child at the end of the frame, last index first.</summary>
    public static void RemoveAllChild(this Node tf)
    {
        for (var i = tf.ChildCount - 1; i >= 0; i--) Node.Destroy(tf.GetChild(i));
    }
}
