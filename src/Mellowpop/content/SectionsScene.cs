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
        ("ToMiniGame", "GameScreen"),
    ];

    public static void Build(MainScene.Parts parts, App app)
    {
        var root = parts.screens;
        // Sections and the bar go under the loading overlay, which covers everything while logging in.
        int under = parts.startup.loadingScreen!.transform.GetSiblingIndex();
        var redeem = RedeemScene.Build(root);
        var exchange = TransferScene.Build(root);
        var gallery = GalleryScene.Build(root);
        var game = MiniGame.GameScene.Build(root, parts.dialogues, app);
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
