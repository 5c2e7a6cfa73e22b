using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.UI;

/// <summary>Shakes its object's local position at random while <see cref="shake"/> runs down.</summary>
public sealed class CameraShake : Component
{
    /// <summary>What is shaken; the component's own object when not set.</summary>
    public Node camTransform;
    /// <summary>Remaining shake time in seconds.</summary>
    public float shake;
    /// <summary>Radius of the random offset.</summary>
    public float shakeAmount = 1.2f;
    /// <summary>How fast <see cref="shake"/> runs down per second.</summary>
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    protected override void Awake()
    {
        if (camTransform == null) camTransform = Node;
    }

    protected override void OnEnable() => originalPos = camTransform.Rect.LocalPosition;

    protected override void Update()
    {
        if (shake > 0)
        {
            camTransform.Rect.LocalPosition = originalPos + World.Random.InsideUnitSphere() * shakeAmount;
            shake -= World.Time.DeltaTime * decreaseFactor;
        }
        else
        {
            if (shake == 0 && camTransform.Rect.LocalPosition == originalPos) return;
            shake = 0f;
            camTransform.Rect.LocalPosition = originalPos;
        }
    }
}
