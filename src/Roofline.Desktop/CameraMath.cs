using System.Numerics;

namespace Roofline.Desktop;

/// <summary>
/// View and projection for the window. The engine is left-handed (+z forward) while OpenGL looks down
/// -z, so the view flips z after the engine's own world-to-camera transform. All matrices here are
/// System.Numerics style (row vectors: <c>clip = v * World * View * Projection</c>).
/// </summary>
public static class CameraMath
{
    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        fovYDegrees = Math.Clamp(float.IsFinite(fovYDegrees) ? fovYDegrees : 60f, 1f, 179f);
        near = Math.Max(1e-3f, float.IsFinite(near) ? near : 0.3f);
        far = Math.Max(near * 1.001f, float.IsFinite(far) ? far : 1000f);
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>Where a world point lands in the window (pixels, y down); false when behind the camera.</summary>
    public static bool ToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height, out Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProjection);
        screen = default;
        if (c.W <= 1e-5f) return false;
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
        return true;
    }
}

/// <summary>The six planes of a view volume; objects wholly outside are not drawn.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1), _b = Norm(c4 + c2),
            _t = Norm(c4 - c2), _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    private static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>True when a box (centre and half size, along the world axes) touches the view volume, as far as its planes tell.</summary>
    public readonly bool SeesBox(Vector3 center, Vector3 extent) =>
        DB(_l, center, extent) && DB(_r, center, extent) && DB(_b, center, extent) &&
        DB(_t, center, extent) && DB(_n, center, extent) && DB(_f, center, extent);

    private static bool DB(Vector4 p, Vector3 c, Vector3 e) => D(p, c) >= -(MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z);

    /// <summary>True when a sphere touches the view volume.</summary>
    public readonly bool Sees(Vector3 center, float radius) =>
        D(_l, center) >= -radius && D(_r, center) >= -radius && D(_b, center) >= -radius &&
        D(_t, center) >= -radius && D(_n, center) >= -radius && D(_f, center) >= -radius;
}
