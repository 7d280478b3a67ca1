namespace Roofline.Game.Kit;

/// <summary>
/// One row of site data: the maker's store and legal addresses for every package identifier that
/// contains <see cref="siteName"/>, whatever the letter case.
/// </summary>
[Serializable]
public sealed class QelSitesData
{
    public string siteName = "";
    /// <summary>The maker's web site (the game does not read it).</summary>
    public string website = "";
    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";
    /// <summary>The maker's developer page on the Android app store.</summary>
    public string urlPlayStoreAccount = "";
    /// <summary>The maker's developer page on the iOS app store.</summary>
    public string urlAppStoreAccount = "";
}
