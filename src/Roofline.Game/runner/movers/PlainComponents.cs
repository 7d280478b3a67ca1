#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Marks the coin rows of a track piece; no behaviour.</summary>
public sealed class coinzmanager : Component { }

/// <summary>A placeholder component some scene objects carry; no behaviour.</summary>
public sealed class dummy : Component { }
