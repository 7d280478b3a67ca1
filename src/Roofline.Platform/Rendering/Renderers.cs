using System.Numerics;

namespace Roofline.Platform;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Never moves relative to its root: the renderer may merge it with its neighbours.</summary>
    public bool Static { get; set; }
    /// <summary>Draws a soft round shadow on the ground below it.</summary>
    public bool BlobShadow { get; set; }
    /// <summary>Spins about its up axis (coins), degrees per second; drawn only, the transform stays.</summary>
    public float VisualSpin { get; set; }
    /// <summary>Bobs up and down (pickups), units; drawn only.</summary>
    public float VisualBob { get; set; }
    /// <summary>A cheaper look drawn instead of <see cref="Mesh"/> beyond <see cref="FarDistance"/> from the camera.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; } = 40f;
}

/// <summary>Draws a sprite as a quad in the world, facing along the object's forward axis.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>World units per sprite pixel.</summary>
    public float PixelsPerUnit { get; set; } = 100f;
}

/// <summary>A camera. The one on the object tagged "MainCamera" draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.45f, 0.7f, 0.95f);
    /// <summary>Width over height of the window it draws into.</summary>
    public float Aspect => Object.Engine?.Screen.Aspect ?? 16f / 9f;
}

/// <summary>Sunlight: comes along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}

/// <summary>How a scene looks around its objects: ambient light, fog and sky. Set by the scene builder.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    /// <summary>Fog starts at this distance from the camera and hides everything past <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 330f;
    public Color SkyTop { get; set; } = new(0.25f, 0.5f, 0.9f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Stars and a moon for night scenes.</summary>
    public bool Night { get; set; }

    public void CopyFrom(RenderSettings o)
    {
        Ambient = o.Ambient; FogColor = o.FogColor; FogStart = o.FogStart; FogEnd = o.FogEnd;
        SkyTop = o.SkyTop; SkyHorizon = o.SkyHorizon; Night = o.Night;
    }
}
