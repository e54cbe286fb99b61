using System.Numerics;
using Kiln;

/// <summary>A spinner: turns its object about its local forward axis every frame while it is on.</summary>
public sealed class LoadingAnimation : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed = 20f;

    /// <summary>Whether the spinner turns.</summary>
    public bool isRotate;

    /// <summary>Switches the rotation on or off; off keeps the current angle.</summary>
    public void SetRotate(bool flag) => isRotate = flag;

    protected override void Start() => isRotate = true;

    protected override void Update()
    {
        if (!isRotate) return;
        Transform.Rotate(new Vector3(0f, 0f, speed));
    }
}
