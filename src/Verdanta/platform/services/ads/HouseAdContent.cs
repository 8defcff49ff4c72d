namespace Verdanta.Platform;

/// <summary>
/// What the house ads show: the game hands its own words and pictures to <see cref="MobileAds.Content"/>.
/// The banner turns through the tips; the rewarded card shows a caption, a row of pictures and a body.
/// </summary>
public sealed record HouseAdContent(
    IReadOnlyList<string> Tips,
    string BannerPicture,
    string CardCaption,
    IReadOnlyList<string> CardPictures,
    string CardBody,
    string CloseLabel,
    string CollectLabel)
{
    /// <summary>No words at all, until a game sets its own.</summary>
    public static readonly HouseAdContent Empty = new([], "", "", [], "", "Close", "Collect");
}
