/*
 * Plays the customisation screen through simulated clicks, drags and time, then checks what is
 * shown, what is saved and what was paid. Most tests boot to the menu, set the points and open the
 * screen through its button, then compare labels with the preference store and the saved look.
 * Star tests add a local clock that moves only when told to, so a countdown changes by known
 * amounts. Preferences, the app and the saved look are reached through static members, so the
 * class shares the world collection and each test starts its own harness first.
 */
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.System;
using SetPiece.Content.Menus;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Customization;

/// <summary>The customisation screen played from the start screen as a player would.</summary>
[Collection(WorldCollection.Name)]
public sealed class CustomizationScreenTests
{
    private const string Root = "UIController(Clone)";
    private const string Screen = Root + "/CustomizationScreen";
    private static readonly DateTime Ten = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Boots past the first launch, stores the points and only then clicks through to the screen,
    /// so the points are in place when it opens. A test that needs stored item states writes them
    /// before calling this.
    /// </summary>
    private static CharacterCustomizationScreen Open(Harness h, int points)
    {
        new GameBoot(h, firstLaunch: false).ToMenu();
        GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking = points;
        Ui.Click($"{Root}/Start/Customization");
        h.Frame();
        return GameBoot.Screen<CharacterCustomizationScreen>();
    }

    /// <summary>
    /// Reads the head of the model on the screen, which shows what is worn at the moment; Saved
    /// gives what was stored.
    /// </summary>
    private static HeadAppearance Head(CharacterCustomizationScreen screen) =>
        screen.SceneObject.Transform.Find("PlayerModel")!.SceneObject.GetComponent<PawnAppearance>()!.HeadAppearances;

    private static string Text(string path) => Ui.Find($"{Screen}/{path}")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// True only if the object and its parents are active. A path that finds nothing also counts as
    /// not shown.
    /// </summary>
    private static bool Shown(string path) => Ui.Find($"{Screen}/{path}") is { ActiveInHierarchy: true };

    private static PawnAppearanceConfig Saved() => PawnAppearanceConfigHolder.Instance!.AppearanceConfig;

    [Fact]
    public void A_drag_beside_the_controls_turns_the_model_about_its_own_vertical_axis_and_one_from_a_control_does_not()
    {
        using var h = new Harness();
        var screen = Open(h, 0);
        var model = screen.SceneObject.Transform.Find("PlayerModel")!;
        // The yaw is taken relative to this starting angle, so the test does not depend on how the
        // model first stands.
        var before = Menus.CupResultScreensTests.Yaw(model);

        // Below the colour list, nothing but the model takes the press: 60 pixels right and 20 up turn it by -80 degrees.
        h.Swipe(new TouchPoint(0f, new(300f, 80f)), new TouchPoint(0.3f, new(360f, 100f)), new TouchPoint(0.4f, new(360f, 100f)));
        var turned = Menus.CupResultScreensTests.Yaw(model);
        Assert.Equal(before - 80f, turned, 0.01f);
        // Further frames after the release must not turn the model on.
        h.Frames(5);
        Assert.Equal(turned, Menus.CupResultScreensTests.Yaw(model), 0.01f);

        // A drag that starts on a haircut button belongs to the list, not to the model.
        var hair = Ui.Find($"{Screen}/Haircuts/Content/Hair1")!.GetComponent<RectTransform>()!;
        var at = hair.WorldBounds.Center;
        h.Swipe(at, at + new global::System.Numerics.Vector2(60f, 0f), 0.3f);
        Assert.Equal(turned, Menus.CupResultScreensTests.Yaw(model), 0.01f);
    }

    [Fact]
    public void The_first_opening_owns_the_free_items_opens_the_haircuts_and_offers_only_the_draw_among_the_stars()
    {
        using var h = new Harness();
        var screen = Open(h, 0);

        Assert.True(GameBoot.Shown<CharacterCustomizationScreen>());
        // The free items are one pair of boots, haircut 1, beard 0, hair colour 0 and the whole
        // range of skins.
        var owned = new[] { "Boots[0]", "Hair[1]", "Beard[0]", "HairColor[0]" }
            .Concat(Enumerable.Range(0, CustomizationItems.SkinsCount).Select(i => $"SkinColor[{i}]"));
        // The fallback of -1 is no status the test expects, so a key that was never written fails
        // here and cannot pass as a default.
        Assert.All(owned, key => Assert.Equal((int)ElementStatus.Buyed, Preferences.GetInt(key, -1)));
        Assert.Equal((int)ElementStatus.Buyable, Preferences.GetInt("Hair[2]", -1));
        Assert.Equal(TabType.Haircuts, screen.CurrentActiveTab);
        Assert.True(Shown("Haircuts") && Shown("HairColors") && !Shown("Cards"));
        Assert.True(Shown("Haircuts/Content/Hair1/Selected"));
        Assert.False(Shown("Haircuts/Content/Hair2/Selected"));
        Assert.Equal("Choose a haircut and its colour", Text("Hint"));
        Assert.True(screen.SidePanelOpen);
        Assert.Equal("0", Text("Coins"));

        Ui.Click($"{Screen}/SidePanel/Stars");
        Assert.Equal(TabType.UniqueHeads, screen.CurrentActiveTab);
        // No star has been drawn on a new store, so the row holds the draw card alone and the
        // counter reads 1 / 1.
        Assert.Equal(new[] { ElementType.BuyRandomStar }, screen.StarsCurrentIcons.Select(e => e.elementType));
        Assert.Equal("1 / 1", Text("Cards/Counter"));
        Assert.True(Shown("Cards/Buy"));
        Assert.Equal(CustomizationItems.StarDrawPrice.ToString(), Text("Cards/Buy/Label"));
        Assert.Equal(PawnHeadAppearanceType.Custom, Saved().HeadAppearanceType); // no star claimed yet
        Assert.Empty(GameBoot.Errors(h));
    }

    /// <summary>
    /// Reads the ranking from the TeamsRankings table through a new manager, so the check sees the
    /// stored value and not an object the screen may have changed in memory. It throws if the team
    /// has no row.
    /// </summary>
    private static int TeamRating(int teamId) =>
        new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().GetTableValue<Assets.Content.Scripts.System.ServerProvider.SQLite.TeamsRankings>()
            .First(t => t.TeamId == teamId).Ranking;

    // Haircut 7 costs 200 points.
    [Theory]
    [InlineData(150, false)]
    [InlineData(250, true)]
    public void A_haircut_is_shown_with_its_price_and_bought_only_with_enough_points_for_the_online_cup_team(int points, bool bought)
    {
        using var h = new Harness();
        var screen = Open(h, points);
        var teams = GameBoot.App.TeamsManager!;
        // The payer must differ from the world cup team. If the price were taken from that team
        // instead, the payer's ranking would stay as it was and the check below would fail.
        var payer = GameBoot.App.DataBaseHolder!.TeamsList.First(t => t.TeamId != teams.MyWorldCupCupTeamId).TeamId;
        teams.MyPvPCupTeamId = payer;
        var before = TeamRating(payer);
        Assert.Equal(200, CustomizationItems.HaircutPrice(7));

        Ui.Click($"{Screen}/Haircuts/Content/Hair7");
        Assert.True(Shown("Haircuts/Content/Hair7/Selected"));
        Assert.True(Shown("Haircuts/Buy"));
        Assert.Equal("200", Text("Haircuts/Buy/Label"));
        Assert.Equal(1, Head(screen).ShownHaircutIndex); // a haircut not owned is not put on
        Ui.Click($"{Screen}/Haircuts/Content/Hair7"); // choosing the chosen one again does nothing
        Assert.True(Shown("Haircuts/Buy"));

        Ui.Click($"{Screen}/Haircuts/Buy");
        h.Frame();

        Assert.Equal(!bought, Shown("NotEnoughPoints"));
        // The store holds 3 for an owned item and 2 for one that can still be bought.
        Assert.Equal(bought ? 3 : 2, Preferences.GetInt("Hair[7]"));
        // Paying lowers two values by the same 200: the player's points, here 250 to 50, and the
        // ranking of the payer. With 150 points neither may change, and haircut 1 stays on the
        // model and in the saved look.
        Assert.Equal(bought ? 50 : 150, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        Assert.Equal(bought ? "50" : "150", Text("Coins"));
        Assert.Equal(bought ? before - 200 : before, TeamRating(payer));
        Assert.Equal(bought ? 7 : 1, Head(screen).ShownHaircutIndex);
        Assert.Equal(bought ? 7 : 1, Saved().HaircutIndex);
        Assert.Equal(bought, Preferences.GetString(PawnAppearanceConfigHolder.ConfigFileName).Contains("HaircutIndex 7"));
        // The rest concerns the refusal message, which appears only when the points fall short.
        if (bought) return;
        Ui.Click($"{Screen}/NotEnoughPoints/Ok");
        Assert.False(Shown("NotEnoughPoints"));
        // Going to the beards and back hides the haircut list and shows it again. The button's own
        // flag is read below, so a hidden parent cannot make the check pass.
        Ui.Click($"{Screen}/SidePanel/Beard");
        Ui.Click($"{Screen}/SidePanel/Hair");
        Assert.False(Ui.Find($"{Screen}/Haircuts/Buy")!.ActiveSelf); // hiding the list hid its buy button
    }

    [Fact]
    public void A_bought_haircut_and_colour_are_worn_by_the_kicker_in_the_next_match()
    {
        using var h = new Harness(1f / 30f);
        // The 1000 points have to cover both purchases, because a refused one would leave its old
        // index in the saved look checked after closing.
        var screen = Open(h, 1000);
        Ui.Click($"{Screen}/Haircuts/Content/Hair20");
        Ui.Click($"{Screen}/Haircuts/Buy");
        Ui.Click($"{Screen}/HairColors/Content/HairColor4");
        Ui.Click($"{Screen}/HairColors/Buy");
        Ui.Click($"{Screen}/Close");
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal((20, 4), (Saved().HaircutIndex, Saved().HaircutColorIndex));

        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        Ui.Click($"{Root}/GroupStage/Play");
        Ui.Click($"{Root}/ModeSelection/Freekick");
        Ui.Click($"{Root}/NextMatch/StartMatch");
        // The kicker appears some time after the match starts, so the test steps the game until a
        // pawn with the custom look exists, and fails with the message if none comes before the
        // limit.
        Assert.True(h.RunUntil(() => Objects.FindAll<PawnController>().Any(p => p.CustomAppearance), 3_000), "no kicker wore the player's look");

        var kicker = Objects.FindAll<PawnController>().First(p => p.CustomAppearance);
        Assert.Equal(20, kicker.PawnAppearance!.HeadAppearances.ShownHaircutIndex);
        // The colour is compared on the material the kicker wears, which proves that the saved
        // index 4 reached the match as a tint.
        Assert.Equal(CustomizationItems.HairColorTints[4], kicker.PawnAppearance.HeadAppearances.HaircutMaterial!.Color);
        Assert.Empty(GameBoot.Errors(h));
    }

    [Fact]
    public void A_drawn_star_counts_down_is_sped_up_three_times_by_adverts_then_claimed_and_worn()
    {
        using var h = new Harness();
        // The clock is pinned before the screen opens and moves only by assignment, so advert and
        // animation time never shortens the countdown by itself.
        var clock = PinnedClock.Install(h, Ten);
        var screen = Open(h, 2000);
        Ui.Click($"{Screen}/SidePanel/Stars");
        Ui.Click($"{Screen}/Cards/Buy");
        h.Frame();
        // Card2 holds the current entry of the row; with a single entry, that is the star just
        // drawn.
        var flip = Ui.Find($"{Screen}/Cards/Slider/Card2")!.GetComponent<SetPiece.Platform.Animation.Animator>()!;
        Assert.True(flip.Enabled); // the drawn card turns over, then its controller is switched off again
        h.GameSeconds(CustomizationScreenBuilder.FlipLength + 0.1f);
        Assert.False(flip.Enabled);

        var star = Assert.Single(screen.StarsCurrentIcons);
        Assert.Equal((ElementType.StarPlayer, ElementStatus.Locked), (star.elementType, star.elementStatus));
        Assert.Equal(1, CustomizationDataKeeper.StarSpinsAmount);
        // The draw costs 500 points here: 2000 become 1500.
        Assert.Equal("1500", Text("Coins"));
        // The advert label gives the number of the advert on offer, so it starts at 1/3 before one
        // has been watched.
        Assert.Equal(("1 / 1", "2H:0m", "1/3"), (Text("Cards/Counter"), Text("Cards/Slider/Card2/Timer"), Text("Cards/Advert/Label")));
        Assert.False(Shown("Cards/Buy")); // no second draw while a star is locked
        Assert.True(Shown("Cards/Slider/Card2/LockedPicture"));

        clock.Now = Ten.AddSeconds(30);
        h.Frames(3); // the star cards follow the clock on physics steps
        // The star ends at 12:00:00 and the clock says 10:00:30, which leaves 1:59:30. The label
        // drops the seconds and shows 1H:59m.
        Assert.Equal("1H:59m", Text("Cards/Slider/Card2/Timer"));
        // Each advert takes 40 minutes off: 1:59:30 becomes 1:19:30, then 0:39:30. The third has
        // no row, because it ends the wait and the button disappears.
        var expected = new[] { ("1H:19m", "2/3"), ("0H:39m", "3/3") };
        for (var advert = 0; advert < 3; advert++)
        {
            Ui.Click($"{Screen}/Cards/Advert");
            // The wait is slightly longer than the advert, so its reward is in place before the
            // labels are read or the next advert is clicked.
            h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);
            if (advert < 2) Assert.Equal(expected[advert], (Text("Cards/Slider/Card2/Timer"), Text("Cards/Advert/Label")));
        }
        // Three times 40 minutes bring the end from 12:00 back to 10:00, which lies 30 seconds
        // before the pinned time, so the star is ready to claim.
        Assert.Equal(Ten, CustomizationDataKeeper.GetUnlockStarEndTime(ElementType.StarPlayer, star.index));
        h.Frames(3);
        Assert.Equal(ElementStatus.ReadyToUnlock, star.elementStatus);
        Assert.False(Shown("Cards/Advert"));
        Assert.True(Shown("Cards/Slider/Card2/Ready"));

        Ui.Click($"{Screen}/Cards/Slider/Card2/Ready/Claim");
        h.Frames(3);

        Assert.Equal(ElementStatus.Buyed, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, star.index));
        Assert.True(CustomizationDataKeeper.IsAnyStarAvailable);
        Assert.Equal("1 / 2", Text("Cards/Counter")); // the draw is offered again beside the owned star
        // Claiming also puts the star on: the saved look changes to the unique head with the index
        // of that star.
        Assert.Equal((PawnHeadAppearanceType.Unique, star.index), (Saved().HeadAppearanceType, Saved().UniqueHeadIndex));

        // The boots keep the star head; the beards bring the custom head back.
        Ui.Click($"{Screen}/SidePanel/Boots");
        Assert.True(Head(screen).UniqueHeadsShown);
        Assert.Equal(star.index, Head(screen).CurrentActiveUniqueHeadIndex);
        Ui.Click($"{Screen}/SidePanel/Beard");
        Assert.True(Head(screen).CustomHeadShown);
        Assert.Equal(PawnHeadAppearanceType.Custom, Saved().HeadAppearanceType);
        Assert.Empty(GameBoot.Errors(h));
    }

    [Fact]
    public void A_draw_picks_among_the_stars_not_drawn_yet_by_the_weights_of_that_draw()
    {
        using var h = new Harness();
        var screen = Open(h, 0);
        // Replaces the weights of the first draw, one per star index. Star 0 has weight 0 and must
        // never come; stars 1 and 2 should come in the ratio 5 to 1.
        SceneValues.Set(screen, "Chance1Draw", new List<int> { 0, 5, 1 });
        var counts = new int[CustomizationItems.StarsCount];
        for (var i = 0; i < 1200; i++)
        {
            // Setting the count back to 0 keeps each pass on the weights of the first draw. The
            // draw by itself does not take a star out of the pool, which is why 1200 passes can
            // share one store.
            CustomizationDataKeeper.StarSpinsAmount = 0;
            counts[screen.OnBuyRandomStar().index]++;
        }
        Assert.Equal(0, counts[0]);
        Assert.Equal(1200, counts[1] + counts[2]);
        // About 1000 and 200 hits are expected. The range allows a quarter either way as a factor,
        // from 5 / 1.25 = 4 to 5 x 1.25 = 6.25, or roughly 166 to 240 hits for star 2.
        Assert.InRange(counts[1] / (double)counts[2], 4.0, 6.25);

        // A star drawn before is out of the pool; once nothing can be drawn the card takes no points.
        Preferences.SetInt("StarPlayer[1]", (int)ElementStatus.Locked);
        CustomizationDataKeeper.StarSpinsAmount = 0;
        Assert.Equal(2, screen.OnBuyRandomStar().index);
        // With stars 1 and 2 both taken, only stars without weight remain. The purchase must then
        // be refused before points are taken, and a direct draw returns an element of type None
        // and logs an error.
        Preferences.SetInt("StarPlayer[2]", (int)ElementStatus.Buyed);
        CustomizationDataKeeper.StarSpinsAmount = 0;
        GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking = 1000;
        Assert.False(screen.TryToBuyElement(CustomizationItems.BuyStarCard()));
        Assert.Equal(1000, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        Assert.Equal(ElementType.None, screen.OnBuyRandomStar().elementType);
        Assert.Contains(GameBoot.Errors(h), l => l.Contains("no star can be drawn"));
    }

    /// <summary>
    /// The first two rows stand on either side of the limit of eight draws. The last two show that
    /// a locked star blocks the draw while one ready to be claimed does not.
    /// </summary>
    [Theory]
    [InlineData(7, null, true)]
    [InlineData(8, null, false)]
    [InlineData(3, ElementStatus.Locked, false)]
    [InlineData(3, ElementStatus.ReadyToUnlock, true)]
    public void The_draw_is_offered_while_fewer_than_eight_were_made_and_no_star_is_locked(int draws, ElementStatus? starZero, bool offered)
    {
        using var h = new Harness();
        Preferences.SetInt("StarSpinsAmount", draws);
        // Null leaves the key unwritten, so star 0 counts as not drawn and gets no card. Either
        // stored status gives it exactly one card.
        if (starZero is { } status) Preferences.SetInt("StarPlayer[0]", (int)status);
        var screen = Open(h, 0);

        Ui.Click($"{Screen}/SidePanel/Stars");

        Assert.Equal(offered, screen.IsBuyStarElementActive);
        Assert.Equal(offered, screen.StarsCurrentIcons.Any(e => e.elementType == ElementType.BuyRandomStar));
        Assert.Equal(starZero is null ? 0 : 1, screen.StarsCurrentIcons.Count(e => e.elementType == ElementType.StarPlayer));
    }

    [Fact]
    public void The_card_row_slides_one_card_per_arrow_wears_each_owned_skin_and_refuses_to_pass_its_ends()
    {
        using var h = new Harness();
        var screen = Open(h, 0);
        Ui.Click($"{Screen}/SidePanel/Skin");
        var cards = Ui.Find($"{Screen}/Cards")!.GetComponent<ScrollPannel>()!;

        Assert.Equal("1 / 5", Text("Cards/Counter"));
        // The row has five card slots and keeps the current entry in the middle one. At the first
        // skin the two slots on the left have nothing to show and are blank.
        Assert.Equal(new[] { ElementStatus.Empty, ElementStatus.Empty, ElementStatus.Buyed, ElementStatus.Buyed, ElementStatus.Buyed },
            cards.scrollPannelElements.Select(c => c.status));
        Assert.False(Shown("Cards/Slider/Card0/Picture")); // a blank card shows nothing

        Ui.Click($"{Screen}/Cards/Left");
        // Two slide lengths are enough for a slide to finish, so an unchanged counter means that
        // the left arrow did nothing at the first card.
        h.GameSeconds(CustomizationScreenBuilder.SlideLength * 2f);
        Assert.Equal("1 / 5", Text("Cards/Counter"));
        Ui.Click($"{Screen}/Cards/Right");
        Assert.Equal("1 / 5", Text("Cards/Counter")); // the row moves when the slide has played
        h.GameSeconds(CustomizationScreenBuilder.SlideLength * 2f);

        Assert.Equal("2 / 5", Text("Cards/Counter"));
        // Moving to an owned skin wears and saves it at once, with no further click.
        Assert.Equal((1, PawnHeadAppearanceType.Custom), (Saved().SkinColorIndex, Saved().HeadAppearanceType));
        Assert.Equal(1, screen.CurrentLook.SkinColorIndex);
        Assert.Empty(GameBoot.Errors(h));
    }
}
