using System.Numerics;
using Kiln;

/// <summary>
/// A one-finger sideways drag pans the camera along x and turns it about y at the same time: x
/// stays between where it started and <see cref="posLimiteX"/>, the yaw between where it started
/// and <see cref="rotLimiteY"/>, and a drag that reaches a position limit does not turn it.
/// </summary>
public sealed class CamControl : Behaviour
{
    /// <summary>Degrees of yaw per scaled drag unit; the sign sets the turning sense.</summary>
    public float roteSpeed = 0.08f;
    /// <summary>The yaw limit on the far side of the drag, degrees.</summary>
    public float rotLimiteY = 136;
    /// <summary>World units of x per scaled drag unit.</summary>
    public float posSpeed = 0.08f;
    /// <summary>Largest world x of the camera.</summary>
    public float posLimiteX = 2;
    public float initAngleY;
    public float initPosX;
    public Vector3 movedPos;
    public Vector3 eulerAngle;
    /// <summary>The last drag hit a position limit.</summary>
    public bool stop;

    protected override void Start()
    {
        initAngleY = Transform.EulerAngles.Y;
        movedPos = Transform.Position;
        initPosX = movedPos.X;
    }

    protected override void Update()
    {
        if (Input.TouchCount < 1) return;
        Touch touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Moved) Drag(touch.DeltaPosition.X);
    }

    /// <summary>One frame of a drag by <paramref name="delta"/> pixels to the right.</summary>
    public void Drag(float delta)
    {
        stop = false;
        float s = delta * 0.01f;
        float x = Transform.Position.X - s * posSpeed;
        if (x > posLimiteX)
        {
            x = posLimiteX;
            stop = true;
        }
        if (x < initPosX)
        {
            x = initPosX;
            stop = true;
        }
        Transform.Position = new Vector3(x, movedPos.Y, movedPos.Z);
        if (stop) return;
        Vector3 e = Transform.EulerAngles;
        float y = e.Y + s * roteSpeed;
        if (roteSpeed > 0)
        {
            if (y < rotLimiteY) y = rotLimiteY;
            if (y > initAngleY) y = initAngleY;
        }
        else if (roteSpeed < 0)
        {
            if (y > rotLimiteY) y = rotLimiteY;
            if (y < initAngleY) y = initAngleY;
        }
        eulerAngle = new Vector3(e.X, y, e.Z);
        Transform.EulerAngles = eulerAngle;
    }
}
