namespace Quarrivel.Game;

/// <summary>
/// Addresses fixed when the game is built: the author's mail, the store page (formed from the
/// application's package identifier), the gift shop and the publisher's web site. Every one is
/// opened through the platform's link opener, which accepts only http, https and mailto.
/// </summary>
public static class BuildSettings
{
    public const string PackageIdentifier = "com.zorvik.quarrivel";
    public const string AuthorMail = "author@quarrivel.example";
    public const string StorePage = "https://store.quarrivel.example/app/" + PackageIdentifier;
    public const string GiftShop = "https://go.quarrivel.example/giftshop";
    public const string PublisherSite = "https://zorvik.example/";
}
