using System.Collections.Concurrent;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The shared materials and models of one level look (made once, shared by every build of that level).</summary>
internal sealed class LevelMaterials
{
    public readonly Material Paint;
    public readonly Material Coin;
    public readonly Mesh CoinMesh;
    public readonly Mesh CoinFarMesh;

    private static readonly ConcurrentDictionary<string, LevelMaterials> s_cache = new();

    private LevelMaterials(LevelStyle s)
    {
        Paint = new Material("paint_" + s.Key, Color.White);
        var coin = CityArt.Coin();
        CoinMesh = coin.Mesh!;
        CoinFarMesh = CityArt.CoinFar();
        Coin = coin.Material!;
    }

    public static LevelMaterials For(LevelStyle s) => s_cache.GetOrAdd(s.Key, _ => new LevelMaterials(s));
}
