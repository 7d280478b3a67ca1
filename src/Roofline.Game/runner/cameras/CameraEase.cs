using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>The ease that <see cref="followz"/> and <see cref="test"/> share.</summary>
internal static class CameraEase
{
    /// <summary>Moves a share of the way to <paramref name="target"/> (rate × dt per frame) and looks at <paramref name="lookAt"/>.</summary>
    public static void Follow(Component self, Transform? target, Transform? lookAt, ref Vector3 targetPos, float rate)
    {
        var t = self.Transform;
        if (target != null)
        {
            targetPos = target.Position;
            var p = t.Position;
            t.Position = p + (targetPos - p) * Math.Clamp(rate * self.Time.DeltaTime, 0f, 1f);
        }
        if (lookAt != null) t.LookAt(lookAt.Position);
    }
}
