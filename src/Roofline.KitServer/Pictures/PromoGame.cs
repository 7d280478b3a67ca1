namespace Roofline.KitServer.Pictures;

/// <summary>The look of a game's promotion pictures.</summary>
public enum Motif
{
    Rooftops,
    Harbour,
    Neon,
    Trains,
    Clouds,
    Skyline,
}

/// <summary>One of the maker's games as the promotion pictures show it.</summary>
public sealed record PromoGame(string PackageName, string Title, string Tagline, string AppStoreId, Motif Motif, int TitleTop, int TitleBottom);

/// <summary>
/// The maker's games: this one and five others to promote. Package identifiers and store ids are
/// our own made-up values; the store ids are 10-digit numbers starting with 000 so they can never
/// be mistaken for someone else's listing.
/// </summary>
public static class GameCatalogue
{
    public const string ThisGame = "com.roofline.skater";

    public static readonly IReadOnlyList<PromoGame> All = new[]
    {
        new PromoGame(ThisGame, "ROOFLINE", "SKATE THE CITY", "0001000101", Motif.Rooftops, 0xFFF3C4, 0xFF8A3D),
        new PromoGame("com.roofline.harbourdash", "HARBOUR DASH", "RACE THE TIDE", "0001000102", Motif.Harbour, 0xFFFFFF, 0x5CE1E6),
        new PromoGame("com.roofline.neonhopper", "NEON HOPPER", "JUMP THE LIGHTS", "0001000103", Motif.Neon, 0xFFF2FF, 0xFF4FD8),
        new PromoGame("com.roofline.tinytrains", "TINY TRAINS", "BUILD AND RIDE", "0001000104", Motif.Trains, 0xFFFBE0, 0xFFB21E),
        new PromoGame("com.roofline.cloudcastle", "CLOUD CASTLE", "CLIMB THE SKY", "0001000105", Motif.Clouds, 0xFFFFFF, 0xB39BFF),
        new PromoGame("com.roofline.skylinekart", "SKYLINE KART", "DRIFT THE ROOFS", "0001000106", Motif.Skyline, 0xFFF6D0, 0xFFC83D),
    };

    public static PromoGame? Find(string packageName)
    {
        foreach (var g in All)
            if (string.Equals(g.PackageName, packageName, StringComparison.Ordinal)) return g;
        return null;
    }
}
