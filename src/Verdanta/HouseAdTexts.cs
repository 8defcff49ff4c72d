using Verdanta.Platform;

namespace Verdanta;

/// <summary>The game's own words in its house ads: tips on the banner, a thank-you on the rewarded card.</summary>
public static class HouseAdTexts
{
    public static readonly HouseAdContent Content = new(
        Tips:
        [
            "Tip: a route may run around the outside of the board.",
            "Tip: three straight lines at most — two turns, no more.",
            "Tip: stuck? The hint button shows a pair that still connects.",
            "Try Multiplayer: race a friend in Dash, or share one board in Hunt.",
            "New here? The tutorial in the main menu shows every kind of route.",
        ],
        BannerPicture: "05",
        CardCaption: "A word from the garden",
        CardPictures: ["01", "08", "15", "22", "29"],
        CardBody: "Verdanta is made by a small team and shows\nno outside ads. Thanks for watching!",
        CloseLabel: "Close (no reward yet)",
        CollectLabel: "Collect your hints");
}
