using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A free camera moved with W, A, S, D and turned with the arrow keys while they are held.</summary>
public sealed class TempCameraMove : Component
{
    public float speed = 200f;
    public float rotateSpeed = 40f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (Input.GetKey(Key.W)) t.Translate(t.Forward * speed * dt);
        if (Input.GetKey(Key.S)) t.Translate(t.Back * speed * dt);
        if (Input.GetKey(Key.A)) t.Translate(t.Left * speed * dt);
        if (Input.GetKey(Key.D)) t.Translate(t.Right * speed * dt);
        if (Input.GetKey(Key.UpArrow)) t.RotateLocal(Vector3.UnitX, -rotateSpeed * dt);
        if (Input.GetKey(Key.DownArrow)) t.RotateLocal(Vector3.UnitX, rotateSpeed * dt);
        if (Input.GetKey(Key.LeftArrow)) t.RotateWorld(Vector3.UnitY, -rotateSpeed * dt);
        if (Input.GetKey(Key.RightArrow)) t.RotateWorld(Vector3.UnitY, rotateSpeed * dt);
    }
}
