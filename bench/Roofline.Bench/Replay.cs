/*
 * Plays a recorded draw list straight through Raylib and rlgl to time it, and separately counts on
 * the CPU how many of its triangles reach the view. An instance owns a shader and a material, so
 * it has to be built and disposed while the window's graphics context is open. Run keeps the
 * recorded order, since ops rely on matrices, culling and batch state left by earlier ones.
 * TrianglesInView is static and reads the same commands without drawing.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Roofline.Desktop;

namespace Roofline.Bench;

/// <summary>
/// The bare side of the draw benchmark: makes the Raylib calls of a recorded <see cref="DrawList"/>
/// again, frame by frame, with its own copy of the scene shader and nothing of the engine in between.
/// Uniforms are set only when they change, as the renderer does.
/// </summary>
internal sealed unsafe class Replay : IDisposable
{
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly SceneShader.Locations _loc;

    public Replay()
    {
        _shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so the scene shader has to replace the
        // default one here.
        _material.Shader = _shader;
        _loc = new SceneShader.Locations(_shader);
    }

    /// <summary>Replays up to <paramref name="maxFrames"/> recorded frames; the ticks they took and how many.</summary>
    public (long Ticks, int Frames) Run(DrawList list, int maxFrames)
    {
        var cmds = list.Commands;
        var uniforms = list.Uniforms;
        int frames = 0;
        bool open = false;
        // -1 stands for "not set yet", so the first mesh sets all three uniforms; this relies on
        // no recorded value being -1.
        Vector3 lastEmissive = new(-1); float lastUnlit = -1; Vector2 lastUv = new(-1);
        long t0 = Stopwatch.GetTimestamp();
        fixed (byte* text = list.TextBytes)
        {
            for (int i = 0; i < cmds.Length; i++)
            {
                ref readonly var c = ref cmds[i];
                // Ops share fields: Int is a uniform index for Begin3D, a buffer index for
                // UploadBuffer and a segment count for rounded shapes; Size is a byte count,
                // radius, font size or roundness.
                switch (c.Op)
                {
                    // A Frame op ends the frame before it and starts its own. With maxFrames 2,
                    // the first opens a frame, the second closes it (frames = 1) and opens
                    // another, and the third closes that (frames = 2) and leaves with nothing
                    // open.
                    case DrawOp.Frame:
                        if (open) { Raylib.EndDrawing(); frames++; open = false; }
                        if (frames >= maxFrames) goto done;
                        Raylib.BeginDrawing();
                        open = true;
                        break;
                    case DrawOp.Clear: Raylib.ClearBackground(c.Color); break;
                    case DrawOp.Begin3D:
                    {
                        // Queued shapes are drawn with the matrices current at the flush, so they
                        // must go out before the 3D matrices replace the 2D ones.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.MatrixMode(MatrixMode.Projection);
                        Rlgl.PushMatrix();
                        Rlgl.LoadIdentity();
                        // Camera matrices are recorded in row-vector form and transposed for rlgl;
                        // mesh matrices are recorded already transposed, so DrawMesh gets them
                        // unchanged.
                        Rlgl.MultMatrixf(Matrix4x4.Transpose(c.M2));
                        Rlgl.MatrixMode(MatrixMode.ModelView);
                        Rlgl.LoadIdentity();
                        Rlgl.MultMatrixf(Matrix4x4.Transpose(c.M));
                        Rlgl.EnableDepthTest();
                        Rlgl.SetCullFace(0);
                        var u = uniforms[c.Int];
                        Set(_loc.LightDir, u.LightDir); Set(_loc.LightColor, u.LightColor); Set(_loc.Ambient, u.Ambient);
                        Set(_loc.Sky, u.Sky); Set(_loc.Fog, u.Fog);
                        var range = u.FogRange;
                        Raylib.SetShaderValue(_shader, _loc.FogRange, &range, ShaderUniformDataType.Vec2);
                        Set(_loc.CamPos, u.CamPos);
                        lastEmissive = new(-1); lastUnlit = -1; lastUv = new(-1);
                        break;
                    }
                    case DrawOp.Mesh:
                    {
                        _material.Maps[0].Color = c.Color;
                        _material.Maps[0].Texture = c.Texture;
                        if (c.Emissive != lastEmissive) { Set(_loc.Emissive, c.Emissive); lastEmissive = c.Emissive; }
                        // Copied to a local so its address can be taken without pinning the
                        // command.
                        if (c.Unlit != lastUnlit) { float v = c.Unlit; Raylib.SetShaderValue(_shader, _loc.Unlit, &v, ShaderUniformDataType.Float); lastUnlit = v; }
                        if (c.UvScale != lastUv) { var v = c.UvScale; Raylib.SetShaderValue(_shader, _loc.UvScale, &v, ShaderUniformDataType.Vec2); lastUv = v; }
                        Raylib.DrawMesh(c.Mesh, _material, c.M);
                        break;
                    }
                    case DrawOp.UploadBuffer: Raylib.UpdateMeshBuffer(c.Mesh, c.Int, c.Data, (int)c.Size, 0); break;
                    case DrawOp.DepthMask: if (c.On) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                    case DrawOp.Backface: if (c.On) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                    case DrawOp.Flush: Rlgl.DrawRenderBatchActive(); break;
                    case DrawOp.BeginLabel: Paint.LabelTarget(c.Target, c.Color); break;
                    case DrawOp.EndLabel: Paint.EndLabelTarget(); break;
                    case DrawOp.End3D:
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetCullFace(1);
                        // EndMode3D pops the projection matrix pushed at Begin3D, so the two ops
                        // have to come in pairs.
                        Raylib.EndMode3D();
                        break;
                    case DrawOp.PushMatrix: Rlgl.PushMatrix(); Rlgl.MultMatrixf(c.M); break;
                    case DrawOp.PopMatrix: Rlgl.PopMatrix(); break;
                    case DrawOp.Rect: Raylib.DrawRectangleRec(R(c.A), c.Color); break;
                    case DrawOp.RectGradientV: Raylib.DrawRectangleGradientV((int)c.A.X, (int)c.A.Y, (int)c.A.Z, (int)c.A.W, c.Color, c.Color2); break;
                    case DrawOp.Circle: Raylib.DrawCircleV(new Vector2(c.A.X, c.A.Y), c.Size, c.Color); break;
                    case DrawOp.Texture: Raylib.DrawTexturePro(c.Texture, R(c.A), R(c.B), Vector2.Zero, 0f, c.Color); break;
                    // TextAt is a byte offset into the pinned text; DrawTextEx reads up to a zero
                    // byte, so each string has to end with one.
                    case DrawOp.Text: Raylib.DrawTextEx(c.Font, (sbyte*)(text + c.TextAt), new Vector2(c.A.X, c.A.Y), c.Size, c.Spacing, c.Color); break;
                    case DrawOp.RoundedRect: Raylib.DrawRectangleRounded(R(c.A), c.Size, c.Int, c.Color); break;
                    case DrawOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(R(c.A), c.Size, c.Int, c.Spacing, c.Color); break;
                }
            }
            // The last recorded frame has no Frame op after it, so it is closed and counted here.
            if (open) { Raylib.EndDrawing(); frames++; }
        }
        done:
        return (Stopwatch.GetTimestamp() - t0, frames);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Rectangle R(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Over every <paramref name="every"/>th recorded frame: the triangles drawn and those of them that
    /// touch the view volume (not wholly beyond one of its planes), and how many frames were counted.
    /// </summary>
    public static (long Triangles, long InView, int Frames) TrianglesInView(DrawList list, int every)
    {
        var cmds = list.Commands;
        long tris = 0, inView = 0;
        // Starting at -1 makes the first frame 0; with every = 3, frames 0, 3 and 6 are counted. A
        // value of 0 for every would throw at the first Frame op.
        int frame = -1, counted = 0;
        bool count = false;
        Matrix4x4 vp = Matrix4x4.Identity;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Op == DrawOp.Frame) { frame++; count = frame % every == 0; if (count) counted++; continue; }
            if (!count) continue;
            if (c.Op == DrawOp.Begin3D) { vp = c.M * c.M2; continue; }
            if (c.Op != DrawOp.Mesh) continue;
            tris += c.Mesh.TriangleCount;
            var src = c.Source;
            // a batch of copies that each passed the view test
            if (src == null) { inView += c.Mesh.TriangleCount; continue; }
            // Undoes the recorded transpose, so one product takes a row vector from object space
            // to clip space.
            var m = Matrix4x4.Transpose(c.M) * vp;
            var v = src.Vertices;
            var idx = src.Indices;
            // a mesh on the GPU in one piece (all its vertices in it) may be drawn only up to its small shapes
            int n = c.Mesh.VertexCount == v.Length ? Math.Min(idx.Length, c.Mesh.TriangleCount * 3) : idx.Length;
            for (int k = 0; k + 2 < n; k += 3)
                if (Touches(Vector4.Transform(new Vector4(v[idx[k]], 1), m), Vector4.Transform(new Vector4(v[idx[k + 1]], 1), m), Vector4.Transform(new Vector4(v[idx[k + 2]], 1), m)))
                    inView++;
        }
        return (tris, inView, counted);
    }

    /// <summary>
    /// Works in clip space, where a visible point has X, Y and Z within -W to W; without a division
    /// by W, corners behind the camera need no special case. Only a triangle with all corners
    /// beyond one same plane is rejected, so some misses still count: with W = 1, the X, Y corners
    /// (3, 0), (0, 3) and (3, 3) lie outside the view but return true.
    /// </summary>
    private static bool Touches(Vector4 a, Vector4 b, Vector4 c)
    {
        if (a.X < -a.W && b.X < -b.W && c.X < -c.W) return false;
        if (a.X > a.W && b.X > b.W && c.X > c.W) return false;
        if (a.Y < -a.W && b.Y < -b.W && c.Y < -c.W) return false;
        if (a.Y > a.W && b.Y > b.W && c.Y > c.W) return false;
        if (a.Z < -a.W && b.Z < -b.W && c.Z < -c.W) return false;
        if (a.Z > a.W && b.Z > b.W && c.Z > c.W) return false;
        return true;
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}
