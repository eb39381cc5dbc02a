using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// Puts the navigation bar and the section screens into the main scene and hands the application
/// root its references: the bar, its ribbon, the sounds. The bar's transition events switch to
/// the section screens by name.
/// </summary>
public static class SectionsScene
{
    public static readonly (string transition, string screen)[] Routes =
    [
        ("ToHome", "HomeScreen"),
        ("ToRedeem", "RedeemScreen"),
        ("ToExchange", "TransferScreen"),
        ("ToGallery", "GaleryScreen"),
        ("ToMiniGame", "MiniGameScreen"),
    ];

    public static void Build(MainScene.Parts parts, App app)
    {
        var root = parts.screens;
        // Sections and the bar go under the loading overlay, which covers everything while logging in.
        int under = parts.startup.loadingScreen!.transform.GetSiblingIndex();
        var redeem = RedeemScene.Build(root);
        var exchange = ComingScene.Build(root, "TransferScreen", Palette.Blue,
            (EScreenStates.TRANSFER, "RAZMENA", "Uskoro ćeš moći da menjaš zgrade sa prijateljima preko QR koda ili linka.", NavIcons.Kind.Exchange));
        var gallery = GalleryScene.Build(root);
        var game = ComingScene.Build(root, "MiniGameScreen", Palette.Red,
            (EScreenStates.MINIGAME, "IGRA", "Uskoro stiže igra hvatanja slatkiša: skupljaj poene i osvajaj nove zgrade.", NavIcons.Kind.Game));
        game.endsOnBack = true;
        var bar = NavBarScene.Build(root, parts.startup.loadingOverlay);
        foreach (var t in new Transform[] { redeem.transform, exchange.transform, gallery.transform, game.transform, bar.transform })
            t.SetSiblingIndex(under++);

        foreach (var (transition, screen) in Routes)
            bar.transitionEvents[transition]!.AddListener(_ => bar.TransitionTo(screen));
        parts.uiScreens.AddRange([redeem, exchange, gallery, game, bar]);

        app.navBar = bar;
        app.ribbon = bar.GetComponentInChildren<Ribbon>(true);
        app.audioCollection = AppSounds.Create();
        app.color_red = Palette.Red;
        app.color_blue = Palette.Blue;
    }
}
