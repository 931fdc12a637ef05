using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// A decorative animator: spins, bobs and pulses its object, each motion on its own switch under the
/// master switch <see cref="isAnimated"/>. Switching that off freezes every motion where it is.
/// <see cref="MyAnimation"/> bobs along the object's own y axis, <see cref="AnimationScript"/> along its own z axis.
/// </summary>
public abstract class DecorativeAnimation : Behaviour
{
    public bool isAnimated;
    public bool isRotating;
    public bool isFloating;
    public bool isScaling;

    /// <summary>Euler degrees per second at speed 1.</summary>
    public Vector3 rotationAngle;
    public float rotationSpeed;

    /// <summary>Distance moved per frame while bobbing (not scaled by the frame time); its sign flips between phases.</summary>
    public float floatSpeed;
    private bool goingUp = true;

    /// <summary>Length of one bobbing phase in seconds.</summary>
    public float floatRate;
    private float floatTimer;

    public Vector3 startScale;
    public Vector3 endScale;
    private bool scalingUp = true;
    public float scaleSpeed;

    /// <summary>Length of one half of the pulse in seconds.</summary>
    public float scaleRate;
    private float scaleTimer;

    /// <summary>The object's own axis along which it bobs.</summary>
    protected abstract Vector3 FloatAxis { get; }

    protected override void OnFrame()
    {
        if (!isAnimated) return;
        float dt = Clock.DeltaTime;
        var t = Transform;
        if (isRotating) t.Rotate(rotationAngle * rotationSpeed * dt, Space.Self);
        if (isFloating)
        {
            floatTimer += dt;
            t.Translate(FloatAxis * floatSpeed, Space.Self);
            if (floatTimer >= floatRate)
            {
                // Only leaving an upward phase flips the speed: phases run +, −, −, +, and a cycle takes four.
                if (goingUp)
                {
                    goingUp = false;
                    floatTimer = 0f;
                    floatSpeed = -floatSpeed;
                }
                else
                {
                    goingUp = true;
                    floatTimer = 0f;
                }
            }
        }
        if (isScaling)
        {
            scaleTimer += dt;
            var target = scalingUp ? endScale : startScale;
            t.LocalScale = Vector3.Lerp(t.LocalScale, target, Math.Clamp(scaleSpeed * dt, 0f, 1f));
            if (scaleTimer >= scaleRate)
            {
                scaleTimer = 0f;
                scalingUp = !scalingUp;
            }
        }
    }
}

/// <summary>Decorative animator that bobs along its object's own y axis.</summary>
public class MyAnimation : DecorativeAnimation
{
    protected override Vector3 FloatAxis => Vector3.UnitY;
}

/// <summary>Decorative animator that bobs along its object's own z axis.</summary>
public class AnimationScript : DecorativeAnimation
{
    protected override Vector3 FloatAxis => Vector3.UnitZ;
}
