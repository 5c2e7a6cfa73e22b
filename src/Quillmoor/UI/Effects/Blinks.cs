using System.Collections;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.UI;

namespace Quillmoor.UI
{
    /// <summary>
    /// Blinks an alpha: each blink toggles it (to almost 0 from above 0.001, else to 1), waits half a blink, toggles
    /// again and waits the other half; at the end the alpha it started from comes back.
    /// </summary>
    public abstract class BlinkBase : Component
    {
        /// <summary>Seconds for all the blinks.</summary>
        public float duration;
        public int blinks;
        /// <summary>Seconds per blink, computed at the start.</summary>
        public float slice;
        public float start_a;
        public int countTime;
        Routine routine;
        IAlphaTarget target;

        /// <summary>The alpha this blink drives, taken from its own object at each start.</summary>
        protected abstract IAlphaTarget FindTarget();
        /// <summary>Whether a count of 0 or less blinks without end.</summary>
        protected abstract bool EndlessBelowOne { get; }
        protected abstract void RunEndHook();

        public bool IsBlinking => routine is { IsRunning: true };

        protected void Begin()
        {
            if (routine != null)
            {
                // A blink restarted midway starts from the alpha it had before, not from a toggled one.
                if (target != null) target.Alpha = start_a;
                StopRoutine(routine);
            }
            countTime = 0;
            // A count of 0 or below cannot split the time: each blink then takes the whole duration.
            slice = blinks > 0 ? duration / blinks : duration;
            target = FindTarget();
            if (target == null) return;
            start_a = target.Alpha;
            routine = StartRoutine(Run());
        }

        IEnumerator Run()
        {
            var half = new WaitSeconds(slice / 2);
            do
            {
                Toggle();
                yield return half;
                Toggle();
                yield return half;
                countTime++;
            }
            while (countTime < blinks || (EndlessBelowOne && blinks <= 0));
            Stop();
        }

        void Toggle()
        {
            if (target == null) return;
            target.Alpha = target.Alpha > 0.001f ? 0.001f : 1f;
        }

        /// <summary>Ends a running blink at once: the starting alpha comes back and the end hook runs.</summary>
        public void Stop()
        {
            // Nothing to restore once the blink has ended or was cut off by hiding.
            if (routine == null) return;
            var r = routine;
            routine = null;
            if (target != null) target.Alpha = start_a;
            StopRoutine(r);
            RunEndHook();
        }

        // Hiding cuts the blink where it is; the alpha stays.
        protected override void OnDisable() => routine = null;
    }

    /// <summary>A blink started by code (the inventory's cursor); its end runs an action.</summary>
    public class Blink : BlinkBase
    {
        public Image image;
        public Action OnEndAction;

        protected override IAlphaTarget FindTarget() => image = GetComponent<Image>();
        protected override bool EndlessBelowOne => false;
        protected override void RunEndHook() => OnEndAction?.Invoke();

        public void StartBlink(float duration, int blinks, Action onEndAction)
        {
            this.duration = duration;
            this.blinks = blinks;
            StartBlink(onEndAction);
        }

        public void StartBlink(Action onEndAction)
        {
            OnEndAction = onEndAction;
            Begin();
        }
    }

    /// <summary>Blinks its image whenever shown; a count of 0 or below blinks without end, one blink per duration.</summary>
    public class ImageBlink : BlinkBase
    {
        public Image image;
        public BoundCallList m_EndCallEvent = new();
        public bool m_PlayOnEnable = true;

        protected override IAlphaTarget FindTarget() => image = GetComponent<Image>();
        protected override bool EndlessBelowOne => true;
        protected override void RunEndHook() => m_EndCallEvent?.Invoke();

        protected override void OnEnable()
        {
            if (m_PlayOnEnable) Play();
        }

        public void Play() => Begin();
    }

    /// <summary>Blinks its group alpha whenever shown, like <see cref="ImageBlink"/>.</summary>
    public class CanvasGroupBlink : BlinkBase
    {
        public GroupAlpha image;
        public BoundCallList m_EndCallEvent = new();
        public bool m_PlayOnEnable = true;

        protected override IAlphaTarget FindTarget() => image = GetComponent<GroupAlpha>();
        protected override bool EndlessBelowOne => true;
        protected override void RunEndHook() => m_EndCallEvent?.Invoke();

        protected override void OnEnable()
        {
            if (m_PlayOnEnable) Play();
        }

        public void Play() => Begin();
    }
}

namespace Quillmoor
{
    /// <summary>Stands for <c>Extension.RunBlink</c>.</summary>
    public static class BlinkExtension
    {
        /// <summary>Starts the <see cref="Blink"/> of the image's object, adding one when there is none.</summary>
        public static Blink RunBlink(this Image img, float duration, int blinks, Action onEndAction = null)
        {
            if (!img) return null;
            var blink = img.Node.GetOrAddComponent<Blink>();
            blink.StartBlink(duration, blinks, onEndAction);
            return blink;
        }
    }
}
