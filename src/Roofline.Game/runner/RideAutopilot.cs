using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Scripted play for long rides (tests, benchmarks, a hands-off demo): looks ahead with rays, jumps
/// gaps and low barriers, slides under sign bars, steers round side blocks and otherwise keeps to the
/// middle of the roof. It only sets input for the next frame, like a player would; it allocates nothing.
/// </summary>
public sealed class RideAutopilot
{
    private const float LookAhead = 34f;
    private readonly Engine _engine;
    private float _targetX;
    private float _avoidUntilZ = float.NegativeInfinity;
    private bool _upDown, _downDown;
    private float _slideUntilZ = float.NegativeInfinity;

    public RideAutopilot(Engine engine) { _engine = engine; }

    /// <summary>When off, it still jumps gaps and keeps to the middle but runs into obstacles.</summary>
    public bool AvoidObstacles { get; set; } = true;

    public int Jumps { get; private set; }
    public int Slides { get; private set; }
    public int Dodges { get; private set; }

    /// <summary>Sets the input for the next frame from what lies ahead of <paramref name="rider"/>.</summary>
    public void Drive(SceneObject rider)
    {
        var input = _engine.Input;
        // a key is pressed for one frame at a time
        if (_upDown) { input.SetKey(Key.UpArrow, false); _upDown = false; }
        if (_downDown) { input.SetKey(Key.DownArrow, false); _downDown = false; }

        var p = rider.Position;
        if (p.Z > _avoidUntilZ) _targetX = 0f;
        var player = rider.GetComponent<Player>();
        var mover = rider.GetComponent<CharacterMover>();
        bool running = player != null && player.starting && !player.die && mover != null && mover.IsGrounded;

        if (running && !AvoidObstacles)
        {
            if (!_engine.Physics.Raycast(p + new Vector3(0, 0.5f, 5f), -Vector3.UnitY, 4f, out _)) Press(Key.UpArrow);
        }
        else if (running)
        {
            // heights above the rider's feet: under a low barrier's top, and inside a sign bar
            float low = Nearest(p, 0f, 0.3f, out _);
            float knee = Nearest(p, 0f, 0.6f, out var kneeHit);
            float head = Nearest(p, 0f, 1.45f, out _);
            float left = Nearest(p, -0.42f, 0.6f, out var leftHit);
            float right = Nearest(p, 0.42f, 0.6f, out var rightHit);

            // a block standing from the roof up past head height: go round it
            float side = MathF.Min(knee, MathF.Min(left, right));
            if (side < LookAhead && head < LookAhead && MathF.Abs(head - side) < 2.5f)
            {
                var hit = knee <= MathF.Min(left, right) ? kneeHit : left <= right ? leftHit : rightHit;
                float cx = hit.Collider.Transform.Position.X;
                _targetX = cx > p.X ? cx - 6.4f : cx + 6.4f;
                if (MathF.Abs(_targetX) > 6.2f) _targetX = cx > 0 ? cx - 6.4f : cx + 6.4f;
                _avoidUntilZ = hit.Point.Z + 3f;
                Dodges++;
            }
            else if (low < 13f && knee < 13f && head >= LookAhead)
            {
                Press(Key.UpArrow);
            }
            else if (head < 16f && low >= LookAhead && p.Z > _slideUntilZ)
            {
                Press(Key.DownArrow);
                _slideUntilZ = p.Z + head + 2f;
                Slides++;
            }
            else if (!_engine.Physics.Raycast(p + new Vector3(0, 0.5f, 5f), -Vector3.UnitY, 4f, out _))
            {
                // no roof five units ahead: a gap
                Press(Key.UpArrow);
            }
        }
        input.SetHorizontal(Math.Clamp((_targetX - p.X) / 2.5f, -1f, 1f));
    }

    private void Press(Key key)
    {
        _engine.Input.SetKey(key, true);
        if (key == Key.UpArrow) { _upDown = true; Jumps++; } else _downDown = true;
    }

    /// <summary>Distance to the nearest obstacle straight ahead from a point beside and above the rider's feet.</summary>
    private float Nearest(Vector3 p, float dx, float height, out RayHit hit)
    {
        var from = p + new Vector3(dx, height, 0.5f);
        if (_engine.Physics.Raycast(from, Vector3.UnitZ, LookAhead, out hit) && hit.Collider.Object.CompareTag("obstacle"))
            return hit.Distance;
        return float.PositiveInfinity;
    }
}
