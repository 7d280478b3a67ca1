#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Grants the appreciation bonus for passing marked places, at most once per 2.5 s.</summary>
public sealed class apprifor : Component
{
    public bool forapri1;
    public bool forapri2;
    public bool forapri3;
    public bool TempBool;

    public void aprioff() { }
    public void MakeTempBoolTrue() { }
}
