using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Game;

internal static class GameAssembly
{
    // The game's class-wide values are read here, when the assembly loads and before any of its code
    // runs, so that every new engine can put them back to what a fresh process has.
#pragma warning disable CA2255 // a module initializer is exactly the "before any game code" moment we need
    [ModuleInitializer]
    internal static void Init() => ClassWideState.Register(typeof(GameAssembly).Assembly);
#pragma warning restore CA2255
}
