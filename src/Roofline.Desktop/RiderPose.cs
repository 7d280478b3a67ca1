using System.Numerics;

namespace Roofline.Desktop;

/// <summary>
/// How the skater's parts are posed for the last animation trigger, as extra transforms in the
/// rider's own space (feet at the origin, +z forward). Drawing only: the game's transforms stay.
/// "jump"/"jump1": crouch and tip the board's nose up (jump1 also spins the board);
/// "slide": crouch low and lean back; "jumped": a quick front flip; "die": thrown back from the
/// obstacle (the crash moves the rider up and back at once; the pose starts it where it hit and
/// carries it there) in a backward tumble that ends on its back; "fall": tumble back off the edge.
/// </summary>
public static class RiderPose
{
    public const float JumpTime = 0.8f, SlideTime = 1.0f, FlipTime = 0.55f, FallTime = 0.45f;
    /// <summary>Seconds the crash takes to carry the rider from the obstacle to where it was thrown, and to tumble over.</summary>
    public const float ThrowTime = 0.35f, TumbleTime = 0.65f;
    /// <summary>Seconds to lose balance when dropping off a roof.</summary>
    public const float TipTime = 0.3f;

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    private static Matrix4x4 About(Vector3 pivot, Matrix4x4 m) =>
        Matrix4x4.CreateTranslation(-pivot) * m * Matrix4x4.CreateTranslation(pivot);

    private static float Ease(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

    /// <summary>The pose of part <paramref name="part"/> ("body", "legs" or "board") <paramref name="t"/> seconds after <paramref name="trigger"/>; false when it stands as built.</summary>
    public static bool TryGet(string? trigger, float t, string part, float height, out Matrix4x4 pose)
    {
        pose = Matrix4x4.Identity;
        if (trigger == null || !(t >= 0) || !float.IsFinite(t)) return false;
        bool board = part == "board";
        if (!board && part != "body" && part != "legs") return false;
        height = height > 0.1f ? height : 1.8f;
        switch (trigger)
        {
            case "jump":
            case "jump1":
            {
                if (t >= JumpTime) return false;
                float s = MathF.Sin(MathF.PI * t / JumpTime);
                if (board)
                {
                    var m = Matrix4x4.CreateRotationX(Rad(-24f * s));
                    if (trigger == "jump1") m = Matrix4x4.CreateRotationZ(Rad(360f * Ease(t / (JumpTime * 0.7f)))) * m;
                    pose = About(new Vector3(0, 0.1f * height, 0), m);
                }
                else pose = Matrix4x4.CreateScale(1f, 1f - 0.2f * s, 1f) * About(new Vector3(0, 0.1f * height, 0), Matrix4x4.CreateRotationX(Rad(8f * s)));
                return true;
            }
            case "slide":
            {
                if (t >= SlideTime) return false;
                float k = Ease(t / 0.12f) * (1f - Ease((t - (SlideTime - 0.15f)) / 0.15f));
                if (board) return false;
                pose = Matrix4x4.CreateScale(1f, 1f - 0.45f * k, 1f) * Matrix4x4.CreateRotationX(Rad(-20f * k));
                return true;
            }
            case "jumped":
            {
                if (t >= FlipTime) return false;
                pose = About(new Vector3(0, 0.55f * height, 0), Matrix4x4.CreateRotationX(Rad(360f * Ease(t / FlipTime))));
                return true;
            }
            case "die":
            {
                // from the impact (the throw undone) to where the throw put it, quick at first
                float u = Math.Clamp(t / ThrowTime, 0f, 1f);
                var back = -Roofline.Game.Runner.RiderTuning.DeathThrow * (1f - u) * (1f - u);
                // a backward somersault about the middle of the body, ending flat on its back on the roof
                float k = Ease(t / TumbleTime);
                var middle = new Vector3(0, 0.5f * height, 0);
                float lie = Ease((t - TumbleTime * 0.6f) / (TumbleTime * 0.4f)) * (0.5f * height - 0.22f);
                pose = About(middle, Matrix4x4.CreateRotationX(Rad(-446f * k)))
                    * Matrix4x4.CreateTranslation(0, -lie, 0)
                    * Matrix4x4.CreateTranslation(back);
                return true;
            }
            case "fall":
            {
                // knocked off balance: a backward tumble away from the wall ahead, the board spinning loose
                float k = Ease(t / TipTime);
                var middle = new Vector3(0, 0.5f * height, 0);
                float roll = MathF.Sin(t * 11f) * 14f * k;
                pose = board
                    ? About(new Vector3(0, 0.1f * height, 0), Matrix4x4.CreateRotationZ(Rad(320f * t)) * Matrix4x4.CreateRotationX(Rad(50f * k)))
                    : About(middle, Matrix4x4.CreateRotationX(Rad(-(45f * k + 420f * t))) * Matrix4x4.CreateRotationZ(Rad(roll)));
                return true;
            }
            default:
                return false;
        }
    }
}
