using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>A section of the navigation bar: its first-use key, tutorial chapter, state and transition.</summary>
public readonly record struct NavSection(string key, int chapter, EScreenStates state, string transition)
{
    public static readonly NavSection City = new(StorageKeys.Grad, 1, EScreenStates.BUILDING, "ToGallery");
    public static readonly NavSection Redeem = new(StorageKeys.NoviKod, 2, EScreenStates.REDEEM, "ToRedeem");
    public static readonly NavSection Exchange = new(StorageKeys.Razmena, 3, EScreenStates.TRANSFER, "ToExchange");
    public static readonly NavSection Gallery = new(StorageKeys.Galerija, 0, EScreenStates.GALLERY, "ToGallery");
    public static readonly NavSection MiniGame = new(StorageKeys.Game, 4, EScreenStates.MINIGAME, "ToMiniGame");

    /// <summary>The transition events the bar raises, for the scene to route.</summary>
    public static readonly string[] Transitions = ["ToHome", "ToRedeem", "ToExchange", "ToGallery", "ToMiniGame"];
}
