#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Keeps the main camera at a fixed offset behind and above the rider; the side view shifts it along +x.</summary>
public sealed class SmoothFollow2D : Component
{
    /// <summary>Side view on.</summary>
    public static bool cam;

    public Transform? target;
    public Transform? thisTransform;
    public float dist;
}

/// <summary>A damped chase camera.</summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public static bool cam;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Vector3 FinalPos;
    /// <summary>The last chase camera that started.</summary>
    public static SmoothFollow? _instance;
}

/// <summary>Eases towards the object tagged "cube" and looks at the rider.</summary>
public sealed class followz : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;
}

/// <summary>Like <see cref="followz"/> with scene-given targets and a faster ease.</summary>
public sealed class test : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;
}

/// <summary>Turns its object to face a camera, every frame or once.</summary>
public sealed class LookAtCamera : Component
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnce;

    public void LookAtCamera2() { }
}

/// <summary>Reports when a menu camera has come to its place.</summary>
public sealed class menucolidercam : Component
{
}

/// <summary>A free camera moved and turned with held keys.</summary>
public sealed class TempCameraMove : Component
{
    public float speed = 200f;
    public float rotateSpeed = 40f;
}
