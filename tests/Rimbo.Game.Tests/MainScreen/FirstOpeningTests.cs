/*
 * Runs the main screen headless and checks what a screen looks like on its first opening, and
 * which textures exist before it. Tests get a started world from Start, except the prefetch test,
 * which builds the game's own scene; they then click, step frames and read the resulting nodes.
 * The picture tests rely on OwnPictures, which subtracts everything shown outside the closed
 * screens, and then on each texture's IsGenerated flag. Language, margins, window size and the
 * screen instances are static state, so the class sits in the "statics" collection and each test
 * disposes its world to reset them.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>
/// The shop, options and paint screens wake, and draw their pictures, only when the player first
/// opens them: a first opening after the window turned or the language changed must look as if
/// the screen had been there all along.
/// </summary>
[Collection("statics")]
public sealed class FirstOpeningTests
{
    /// <summary>
    /// The callback runs inside MainScreenWorld.Build, after GameStatics.ResetAll and before the
    /// scene is created, so these values survive the reset and are in place when the screens are
    /// built.
    /// </summary>
    private static MainScreenWorld Start() => new(() =>
    {
        Rimbo.Assets.AssetResourceProvider.Register();
        FishMaterials.Init();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.language = "en";
    });

    /// <summary>
    /// Sets both the device size and the UI size, as Build does, then steps 0.8 seconds of frames
    /// so the layout can follow before anything is asserted.
    /// </summary>
    private static void Turn(MainScreenWorld w, int width, int height)
    {
        Device.SetHeadlessSize(width, height);
        UIScreen.Size = new Vector2(width, height);
        w.Seconds(0.8f);
    }

    private static string Caption(Node root, string path) => root.Find(path)!.GetComponent<UIText>()!.Text;

    private static IEnumerable<Rimbo.Engine.Rendering.Texture> Pictures(Node root)
    {
        foreach (var img in root.GetComponentsInChildren<UIImage>(true))
            if (img.Texture is { } t) yield return t;
    }

    /// <summary>
    /// Each closed screen's own pictures: those the rest of the screen also shows (the coin, the
    /// panel) may well be drawn for it.
    /// </summary>
    private static IEnumerable<(Node Screen, Rimbo.Engine.Rendering.Texture Picture)> OwnPictures(Node canvas, params Node[] closed)
    {
        var outside = new HashSet<Rimbo.Engine.Rendering.Texture>();
        // Stops at a closed screen's root, so nothing below it counts as outside. Hidden nodes
        // elsewhere are walked too. A coin used by both the status bar and the shop lands in the
        // set and is not reported as the shop's own.
        void Walk(Node n)
        {
            if (closed.Contains(n)) return;
            if (n.GetComponent<UIImage>() is { Texture: { } t }) outside.Add(t);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(canvas);
        foreach (var screen in closed)
            foreach (var t in Pictures(screen))
                if (!outside.Contains(t)) yield return (screen, t);
    }

    [Fact]
    public void Starting_draws_none_of_the_closed_screens_pictures_and_opening_one_wakes_it()
    {
        using var w = Start();
        w.Seconds(0.5f);
        var own = OwnPictures(w.Rig.Canvas.Node, w.UI.shopPanel!, w.UI.optionsPanel!, w.UI.paintPanel!).ToList();
        // Without this the next check could pass on an empty list: each of the three screens must
        // contribute at least one picture. Distinct is needed because a screen yields one entry
        // per image.
        Assert.Equal(3, own.Select(p => p.Screen).Distinct().Count());
        Assert.All(own, p => Assert.False(p.Picture.IsGenerated, $"{p.Screen.Name}: {p.Picture.Name} was drawn at start"));
        Assert.Null(Options.instance);
        Assert.False(Shop.isActive);

        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        Assert.NotNull(Options.instance);
        Assert.True(Options.isActive);
        w.Back();
        w.UI.OnClickShop(true);
        w.Seconds(0.3f);
        var shop = w.UI.shopPanel!.GetComponent<Shop>()!;
        Assert.True(Shop.isActive);
        Assert.Equal(DataManager.SHOP_FISH_UNIT, shop.fishButtonList.Count);
    }

    [Fact]
    public void The_game_draws_the_main_screens_pictures_ahead_on_workers_and_leaves_the_closed_screens_alone()
    {
        // With start false the controller's start-up is skipped; the world serves here for its
        // folder, clock and clean-up. Its Rig belongs to the first scene, so the test reaches the
        // second one through UIManager.instance.
        using var w = new MainScreenWorld(() => DataManager.tutorial_status = TUTORIL_STATUS.P3_END, start: false);
        Rimbo.Assets.AssetResourceProvider.Register();
        // The game's own build, as the window runs it.
        var scene = w.Host.CreateScene(7);
        Rimbo.Game.SceneSetup.GameSceneBuilder.Build(scene, mainScreen: true, prefetchArt: true);
        var ui = UIManager.instance!;
        var status = ui.statusPanel!.Find("bg")!.GetComponent<UIImage>()!.Texture!;
        var menuIcon = ui.menuPanel!.Find("shop/icon")!.GetComponent<UIImage>()!.Texture!;
        // The wait is bounded: if the workers do not finish in 30 seconds it returns false and the
        // test fails instead of hanging.
        Assert.True(Rimbo.Game.SceneSetup.GameSceneBuilder.MainScreenPicturesDrawn!.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(status.IsGenerated && menuIcon.IsGenerated, "the main screen's pictures were not drawn ahead");

        var own = OwnPictures(ui.canvasTF!, ui.shopPanel!, ui.optionsPanel!, ui.paintPanel!).ToList();
        Assert.Equal(3, own.Select(p => p.Screen).Distinct().Count());
        Assert.All(own, p => Assert.False(p.Picture.IsGenerated, $"{p.Screen.Name}: {p.Picture.Name} was drawn ahead"));
    }

    [Fact]
    public void A_screen_first_opened_after_a_language_change_speaks_the_new_language()
    {
        using var w = Start();
        w.Seconds(0.5f);
        // The language changes on the options screen; the shop has never been opened.
        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        Options.instance!.OnClickLanguage(); // en -> ja
        Assert.Equal("ja", DataManager.language);
        w.Back();
        w.Seconds(0.3f);

        w.UI.OnClickShop(true);
        w.Seconds(0.5f);
        var shop = w.UI.shopPanel!.GetComponent<Shop>()!;
        Assert.Equal(LanguageHelper.GetText(TextType.BtnBack), shop.BtnBackText!.Text);
        Assert.Equal(LanguageHelper.GetText(TextType.Paint), shop.BtnPaintText!.Text);
        // The expected texts above come from the same helper the game uses, so this literal
        // catches the case where both sides are still English.
        Assert.NotEqual("Back", shop.BtnBackText.Text);
    }

    [Fact]
    public void Screens_first_opened_after_a_turn_of_the_window_take_the_landscape_layout()
    {
        using var w = Start();
        w.Seconds(0.5f);
        Turn(w, 960, 540);
        Assert.False(UIManager.isPortrait);
        // A screen with a notch and a bar keeps margins; a screen opened later keeps clear of them.
        UIManager.topMargin = 60;
        UIManager.bottomMargin = 30;

        w.UI.OnClickShop(true);
        w.Seconds(0.8f);
        var shop = w.UI.shopPanel!.GetComponent<Shop>()!;
        var wide = shop.list!.Content.Node.Find("Landscape")!;
        Assert.True(wide.ActiveSelf);
        Assert.Same(wide, shop.content!.Parent);
        Assert.Equal(30, shop.containerRT!.OffsetMin.Y);
        // The top margin appears negated because the offset runs down from the upper edge: 60
        // gives -60, while the bottom margin of 30 stays positive.
        Assert.Equal(-60, shop.containerRT.OffsetMax.Y);
        w.Back();
        w.Seconds(0.5f);

        w.UI.OnClickOptions(true);
        w.Seconds(0.5f);
        var box = Options.instance!.container!.GetComponent<UIRect>()!;
        Assert.Equal(30, box.OffsetMin.Y);
        Assert.Equal(-60, box.OffsetMax.Y);
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsBGM), Caption(Options.instance.content!.FindDeep("bgm")!, "Label"));

        // Turned back while open, both follow as before.
        w.Back();
        w.Seconds(0.5f);
        // The window turns after Back, and the shop has already woken once, so this covers a
        // reopening: the landscape node found earlier must now be hidden.
        Turn(w, 540, 960);
        w.UI.OnClickShop(true);
        w.Seconds(0.8f);
        Assert.False(wide.ActiveSelf);
    }
}
