/*
 * Points the object at a camera given in advance or, failing that, the one tagged MainCamera; with
 * neither, the rotation stays as it was.
 */
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Turns its object to face a camera, every frame or once.</summary>
public sealed class LookAtCamera : Component
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnce;

    protected override void Start()
    {
        if (lookAtCamera == null) lookAtCamera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        // Must come after the lookup above, since Update does nothing in this mode.
        if (lookOnlyOnce) LookAtCamera2();
    }

    protected override void Update()
    {
        if (!lookOnlyOnce) LookAtCamera2();
    }

    public void LookAtCamera2()
    {
        if (lookAtCamera != null) Transform.LookAt(lookAtCamera.Transform.Position);
    }
}
