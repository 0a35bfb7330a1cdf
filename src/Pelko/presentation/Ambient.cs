using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>A backdrop tile that bobs slowly between two heights drawn at start-up.</summary>
public class Ground : Behaviour
{
    public Vector3 nextPos;
    public float movementSpeed;
    public bool upwardMovement = false;
    public float yHighEnd;
    public float yLowEnd;

    public override void Start()
    {
        var rnd = Engine.Current!.Random;
        var p = Transform.Position;
        yHighEnd = p.Y;
        movementSpeed = rnd.Range(Tuning.GroundSpeedMin, Tuning.GroundSpeedMax);
        yLowEnd = p.Y - rnd.RangeInclusive(Tuning.GroundDropMin, Tuning.GroundDropMax);
        if (rnd.RangeInclusive(0, 1) == 1) Transform.Position = new Vector3(p.X, yLowEnd, p.Z);
        else upwardMovement = true;
    }

    public override void Update()
    {
        // A player who asked for less motion sees the backdrop stand still.
        if (PlayerSettings.Current.ReducedMotion) return;
        var t = Transform;
        var p = t.Position;
        float k = Time.DeltaTime;
        // Worked out in a local and stored once: the same figures, without reading back a
        // field half written a moment before.
        float y;
        if (upwardMovement)
        {
            y = p.Y + movementSpeed * k;
            if (p.Y > yHighEnd) upwardMovement = false;
        }
        else
        {
            y = p.Y - movementSpeed * k;
            if (p.Y < yLowEnd) upwardMovement = true;
        }
        var next = new Vector3(p.X, y, p.Z);
        nextPos = next;
        t.Position = next;
    }
}

/// <summary>Turns steadily about its own z axis, the negative way (<see cref="Tuning.SpinDegreesPerSecond"/>).</summary>
public class Spinning : Behaviour
{
    private KeptTurn _turn;

    public override void Update() => Transform.Rotate(_turn.For(new Vector3(0f, 0f, -Tuning.SpinDegreesPerSecond * Time.DeltaTime)), Space.Self);
}

/// <summary>The turn for a step's Euler angles, worked out again only when the angles change
/// (at a steady frame time they are the same every frame).</summary>
internal struct KeptTurn
{
    private Vector3 _angles;
    private Quaternion _turn;
    private bool _kept;

    public Quaternion For(Vector3 angles)
    {
        // Compared bit for bit, so even a zero's sign gives the turn it always gave.
        if (!_kept || !Same(angles.X, _angles.X) || !Same(angles.Y, _angles.Y) || !Same(angles.Z, _angles.Z))
        {
            _turn = MathUtil.Euler(angles);
            _angles = angles;
            _kept = true;
        }
        return _turn;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>A rotate, float and pulse animation set up in the scene.</summary>
public class AnimationScript : Behaviour
{
    public bool isAnimated;
    public bool isRotating;
    public bool isFloating;
    public bool isScaling;
    public Vector3 rotationAngle;
    public float rotationSpeed;
    public float floatSpeed;
    public bool goingUp = true;
    public float floatRate;
    public float floatTimer;
    public Vector3 startScale;
    public Vector3 endScale;
    public bool scalingUp = true;
    public float scaleSpeed;
    public float scaleRate;
    public float scaleTimer;
    private KeptTurn _turn;

    public override void Update()
    {
        if (!isAnimated) return;
        float k = Time.DeltaTime;
        if (isRotating) Transform.Rotate(_turn.For(rotationAngle * rotationSpeed * k), Space.Self);
        if (isFloating)
        {
            // The distance is per frame at the game's 30 a second: a faster drawing rate moves
            // its share of it each step, and the phase timer counts and turns on that beat (at
            // 30 steps a second, every step, by the frame time).
            floatTimer += Time.CadenceDelta;
            Transform.Translate(new Vector3(0f, 0f, floatSpeed * Time.CadenceScale), Space.Self);
            if (Time.Cadence && goingUp && floatTimer >= floatRate)
            {
                floatTimer = 0f;
                goingUp = false;
                floatSpeed = -floatSpeed;
            }
            if (Time.Cadence && !goingUp && floatTimer >= floatRate)
            {
                floatTimer = 0f;
                goingUp = true;
            }
        }
        if (isScaling)
        {
            scaleTimer += Time.CadenceDelta;
            var s = Transform.LocalScale;
            var target = scalingUp ? endScale : startScale;
            float t = Math.Clamp(scaleSpeed * k, 0f, 1f);
            Transform.LocalScale = s + (target - s) * t;
            // A phase ends on the game's beat, so a zero rate flips at 30 a second at any drawing rate.
            if (Time.Cadence && scaleTimer >= scaleRate)
            {
                scaleTimer = 0f;
                scalingUp = !scalingUp;
            }
        }
    }
}

/// <summary>Marks the loading indicator; it has no behaviour of its own.</summary>
public class Loading : Behaviour
{
    public override void Start() { }
    public override void Update() { }
}
