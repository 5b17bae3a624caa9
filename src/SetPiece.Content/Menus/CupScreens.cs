/*
 * Lays out the offline cup's screens and connects their controls to the components that run them.
 * A screen method receives the screen's root transform and its component, creates the controls at
 * fixed pixel positions and stores them in the component's fields by name through
 * CupScreenViews.Set. Match strips, group rows and figures come from CupScreenViews, buttons and
 * rating bars from MenuScreens, and Victory and Defeat share ResultTexts. HighlightStyle stands
 * apart: it builds nothing and only gives the style object its colours, sizes and result icons.
 * The methods share no changing state, so they do not depend on each other's order.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using Assets.Content.Scripts.Core.UI;
using static SetPiece.Content.Menus.CupScreenViews;

namespace SetPiece.Content.Menus;

/// <summary>
/// The offline cup's screens: the group stage, the play-off bracket, the next match, the cup choice, and the
/// victory, defeat and second-place screens that end a cup. Positions are pixels of the 1080 × 1920 screen.
/// </summary>
public static class CupScreens
{
    /// <summary>Markers of the bracket: three stages on each half and the final.</summary>
    public const int StageIndicators = 7;

    public const string CelebrationEffect1 = "Confetti";
    public const string CelebrationEffect2 = "Sparks";

    /// <summary>The highlight of the user's rows and sides and the match-result icons, kept on the legacy switcher.</summary>
    public static void HighlightStyle(OldUIController style)
    {
        Set(style, "_highlightColor", HighlightColor);
        Set(style, "_defaultColor", DefaultColor);
        Set(style, "_highlightFontSizeDelta", HighlightFontSizeDelta);
        Set(style, "_highlightIconScaleFactor", HighlightIconScaleFactor);
        // The four sprites must be present in the resource store under these paths, because the !
        // only quiets the compiler and checks nothing at run time.
        Set(style, "_defaultIcon", ResourceStore.Load<Sprite>("UI/ResultNone")!);
        Set(style, "_victoryIcon", ResourceStore.Load<Sprite>("UI/ResultWon")!);
        Set(style, "_drawIcon", ResourceStore.Load<Sprite>("UI/ResultDraw")!);
        Set(style, "_defeatIcon", ResourceStore.Load<Sprite>("UI/ResultLost")!);
    }

    public static readonly Color MaskColor = new(0.08f, 0.12f, 0.08f);

    public static void GroupStage(RectTransform s, Behaviour c)
    {
        // The panel is 800 high around y 1200, so its lower edge lies at 800 on the screen. Add
        // 800 to an inner y to get the screen position: the matchday text at 680 appears at 1480,
        // which is where the mask's first cover is centred. Moving this panel means moving that
        // cover.
        var group = ManagerTemplates.Panel(s, "Group", new Vector2(540f, 1200f), new Vector2(1080f, 800f));
        var view = group.SceneObject.AddComponent<GroupView>();
        Set(view, "_groupLabel", Txt(group, "Letter", "", 540f, 760f, 200f));
        Set(view, "_currentGroupMatchNumber", Txt(group, "Matchday", "", 540f, 680f, 200f));
        var rows = new TeamInGroupView[CupParameters.TeamsInGroup];
        // Row 0 is the top one: the rows go to 560, 430, 300 and so on. A step of 130 leaves 20
        // pixels between rows 110 high.
        for (var i = 0; i < rows.Length; i++) rows[i] = GroupRow(group, i, 560f - 130f * i);
        Set(view, "_teamsInGroup", rows);
        Set(c, "_groupView", view);
        Set(c, "_currentMatchView", Match(s, "CurrentMatch", 540f, 600f, 1000f));
        // The cover over the matchday and the next match once the group stage is played: neither is to come.
        var mask = ManagerTemplates.Panel(s, "GroupStageMask", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        foreach (var (name, centre, size) in new[] { ("OverMatchday", new Vector2(540f, 1480f), new Vector2(260f, 90f)), ("OverMatch", new Vector2(540f, 600f), new Vector2(1040f, 130f)) })
        {
            var cover = MenuScreens.Img(mask, name, centre, size);
            cover.Color = MaskColor;
            // A press on a cover stops there instead of reaching the matchday or the match
            // beneath. The mask panel itself has no image, so the rest of the screen stays usable
            // while the mask is shown.
            cover.RaycastTarget = true;
        }
        // Added after the covers so that it is drawn over them.
        Txt(mask, "Text", "GROUP STAGE PLAYED", 540f, 600f, 800f);
        // Hiding the parent hides both covers and the text together, so the component has a single
        // object to switch.
        Set(c, "_groupStageMask", Hidden(mask.SceneObject));
        Set(c, "_startPlayOffButton", MenuScreens.Btn(s, "Play", "PLAY", 540f, 400f));
        Set(c, "_optionsButton", MenuScreens.Btn(s, "Options", "OPTIONS", 880f, 1600f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    public static void PlayOff(RectTransform s, Behaviour c)
    {
        // The bracket covers y 240 to 1480, which leaves room for the row of markers above it and
        // the next match button below.
        var bracket = ManagerTemplates.Panel(s, "Bracket", new Vector2(540f, 860f), new Vector2(1080f, 1240f));
        var view = bracket.SceneObject.AddComponent<PlayOffView>();
        Set(view, "_currentStageHolder", Txt(bracket, "Stage", "", 540f, 1200f, 800f));
        // The four columns hold 8, 4, 2 and 1 matches, each half as many as the one before, and
        // the column number moves them from left to right.
        Set(view, "_firstPlayOffStageMatchViews", Column(bracket, "Eighths", 0, 8));
        Set(view, "_secondPlayOffStageMatchViews", Column(bracket, "Quarters", 1, 4));
        // This field takes the column of two matches, named Semis in the scene, and the column of
        // four goes to the field above. Go by the counts here, not by the names.
        Set(view, "_quaterFinalMatchViews", Column(bracket, "Semis", 2, 2));
        // Column returns an array even for a single match, so the final is stored as an array of
        // one.
        Set(view, "_finalMatchView", Column(bracket, "Final", 3, 1));
        Set(c, "_playOffView", view);
        var markers = new SceneObject[StageIndicators];
        // The markers run from x 120 to 960 in steps of 140, which puts the fourth at 540, the
        // middle of the screen, with three on either side. They start hidden.
        for (var i = 0; i < markers.Length; i++) markers[i] = Hidden(Img(s, "Marker" + i, 120f + 140f * i, 1500f, 40f).SceneObject);
        Set(c, "_stageIndicators", markers);
        Set(c, "_ratingBarView", MenuScreens.RatingBar(ManagerTemplates.Panel(s, "Rating", new Vector2(540f, 1640f), new Vector2(300f, 80f))));
        Set(c, "_nextMatchButton", MenuScreens.Btn(s, "NextMatch", "NEXT MATCH", 540f, 160f));
        Set(c, "_optionsButton", MenuScreens.Btn(s, "Options", "OPTIONS", 880f, 1780f, 300f));
        Set(c, "_backButton", MenuScreens.Btn(s, "Back", "BACK", 200f, 1640f, 300f));
    }

    // A column of the bracket, its matches spread over the column's height.
    private static MatchView[] Column(RectTransform bracket, string name, int column, int count)
    {
        var views = new MatchView[count];
        // The column height is shared out evenly: 8 matches get 140 pixels each, enough for a
        // strip 110 high, and a single match gets all 1120.
        var step = 1120f / count;
        // The half step centres a match in its share, so it sits midway between the two that feed
        // it: the first two of eight are at 1050 and 910, and the first of four is at 980. Columns
        // are 270 apart and strips 260 wide, which leaves a gap of 10 and fills the width of 1080
        // with four columns.
        for (var k = 0; k < count; k++) views[k] = Match(bracket, $"{name}{k}", 135f + 270f * column, 1120f - step * (k + 0.5f), 260f);
        return views;
    }

    public static void NextMatch(RectTransform s, Behaviour c)
    {
        Set(c, "_currentModeNameHolder", Txt(s, "Mode", "", 540f, 1650f));
        Set(c, "_currentMatchView", Match(s, "Match", 540f, 1500f, 1000f));
        var (homePawn, homeAnimator) = Model(s, "HomeModel");
        var (guestPawn, guestAnimator) = Model(s, "GuestModel");
        // The field is named for an appearance but receives the figure's PawnController; the
        // animator from the same figure goes into the next field, and the two must stay a pair.
        Set(c, "_homePawnAppearance", homePawn);
        Set(c, "_homePawnAnimatorControllerManager", homeAnimator);
        Set(c, "_guestPawnAppearance", guestPawn);
        Set(c, "_guestPawnAnimatorControllerManager", guestAnimator);
        Set(c, "_commonMatchTitle", Txt(s, "StageTitle", "", 540f, 1350f, 600f));
        Set(c, "_cupIconHolder", Img(s, "CupIcon", 540f, 1100f, 200f));
        Set(c, "_simpleMatchObjects", Txt(s, "CupMatch", "CUP MATCH", 540f, 900f, 600f).SceneObject);
        // Both captions occupy the same spot, so only one may be visible at a time. The ordinary
        // cup caption starts shown and this one hidden, and the fields hold the scene objects, not
        // the texts, so that they can be switched.
        Set(c, "_finalMatchObjects", Hidden(Txt(s, "TheFinal", "THE FINAL", 540f, 900f, 600f).SceneObject));
        Set(c, "_ratingBarView", MenuScreens.RatingBar(ManagerTemplates.Panel(s, "Rating", new Vector2(880f, 1600f), new Vector2(300f, 80f))));
        Set(c, "_startMatchButton", MenuScreens.Btn(s, "StartMatch", "PLAY", 540f, 400f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    public static void CupSelection(RectTransform s, Behaviour c)
    {
        // Positions inside the window count from its own lower left corner, so 450 is the middle
        // of its 900 pixels.
        var window = ManagerTemplates.Panel(s, "UnlockWindow", new Vector2(540f, 960f), new Vector2(900f, 500f));
        ManagerTemplates.Modal(window);
        Txt(window, "Text", "UNLOCK THIS CUP?", 450f, 350f, 800f);
        Set(c, "_unlockButton", MenuScreens.Btn(window, "Unlock", "UNLOCK", 450f, 150f));
        // The unlock button is a child of the window and disappears with it, while the close
        // button below belongs to the screen and stays.
        Set(c, "_unlockWindow", Hidden(window.SceneObject));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    public static void Victory(RectTransform s, Behaviour c)
    {
        Set(c, "_teamIconHolder", Img(s, "TeamIcon", 540f, 1550f, 200f));
        Set(c, "_teamNameHolder", Txt(s, "TeamName", "", 540f, 1400f, 800f));
        ResultTexts(s, c);
        Set(c, "_rewardHolder", Txt(s, "Reward", "", 540f, 1000f));
        Set(c, "_rewardValueHolder", Txt(s, "RewardCaption", "CUP POINTS", 540f, 1080f));
        var cup = Img(s, "CupIcon", 880f, 1400f, 120f);
        cup.SceneObject.AddComponent<GemSimpleRotate>();
        Set(c, "_cupIconHolder", cup);
        Set(c, "_ratingBarView", MenuScreens.RatingBar(ManagerTemplates.Panel(s, "Rating", new Vector2(880f, 1600f), new Vector2(300f, 80f))));
        Set(c, "_particleSystem_1", Effect(s, CelebrationEffect1));
        Set(c, "_particleSystem_2", Effect(s, CelebrationEffect2));
        var controls = ManagerTemplates.Panel(s, "ParticleControls", new Vector2(540f, 800f), new Vector2(1000f, 300f));
        // The left pair of sliders, at x 250, belongs to the first effect and the right pair, at
        // 750, to the second; speeds run from 0 to 3 and counts from 0 to 100. The spelling of
        // these field names must match the component's, as they are looked up by string.
        Set(c, "_spedParticler_1", ParticleSlider(controls, "Speed1", 250f, 220f, 0f, 3f));
        Set(c, "_countParticler_1", ParticleSlider(controls, "Count1", 250f, 80f, 0f, 100f));
        Set(c, "_spedParticler_2", ParticleSlider(controls, "Speed2", 750f, 220f, 0f, 3f));
        Set(c, "_countParticler_2", ParticleSlider(controls, "Count2", 750f, 80f, 0f, 100f));
        Set(c, "_paticlesControlls", Hidden(controls.SceneObject));
        var (pawn, animator) = Model(s, "PlayerModel");
        Set(c, "_pawnController", pawn);
        Set(c, "_pawnAnimatorControllerManager", animator);
        Set(c, "_watchAdButton", MenuScreens.Btn(s, "WatchAd", "DOUBLE IT", 540f, 560f));
        Set(c, "_startNewLeageButton", MenuScreens.Btn(s, "NewCup", "NEW CUP", 540f, 400f));
    }

    public static void Defeat(RectTransform s, Behaviour c)
    {
        Set(c, "_userTeamIconHolder", Img(s, "TeamIcon", 540f, 1550f, 200f));
        Set(c, "_userTeamNameHolder", Txt(s, "TeamName", "", 540f, 1400f, 800f));
        ResultTexts(s, c);
        Set(c, "_totalPointsHolder", Txt(s, "TotalPoints", "", 540f, 900f));
        Set(c, "_earnedPointsValue", Txt(s, "EarnedPoints", "", 540f, 1000f));
        Set(c, "_ratingBarView", MenuScreens.RatingBar(ManagerTemplates.Panel(s, "Rating", new Vector2(880f, 1600f), new Vector2(300f, 80f))));
        var (pawn, animator) = Model(s, "PlayerModel");
        Set(c, "_pawnController", pawn);
        Set(c, "_pawnAnimatorControllerManager", animator);
        Set(c, "_startNewLeageButton", MenuScreens.Btn(s, "NewCup", "NEW CUP", 540f, 400f));
        Set(c, "_backButton", MenuScreens.Btn(s, "Back", "BACK", 200f, 1600f));
    }

    public static void SecondPlace(RectTransform s, Behaviour c)
    {
        Set(c, "_teamIconHolder", Img(s, "TeamIcon", 540f, 1400f, 200f));
        Set(c, "_teamPlaceNameHolder", Txt(s, "Place", "SECOND PLACE", 540f, 1200f, 800f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    /// <summary>
    /// Both callers pass their own component, so the Victory and the Defeat component must each
    /// have these three fields. The lower two texts use the default width of 400 around 340 and
    /// 740, so they meet at 540 without overlapping.
    /// </summary>
    private static void ResultTexts(RectTransform s, Behaviour c)
    {
        Set(c, "_stageHolder", Txt(s, "Stage", "", 540f, 1300f, 800f));
        Set(c, "_victoriesHolder", Txt(s, "Victories", "", 340f, 1200f));
        Set(c, "_goalsHolder", Txt(s, "Goals", "", 740f, 1200f));
    }

    private static ParticleSystem Effect(RectTransform s, string name)
    {
        var effect = new SceneObject(name, s).AddComponent<ParticleSystem>();
        effect.Main.StartColor = Color.Yellow;
        // Unscaled time keeps the effect running at its normal pace even when the game's time
        // scale is slowed or set to zero.
        effect.Main.UseUnscaledTime = true;
        return effect;
    }

    private static Slider ParticleSlider(RectTransform parent, string name, float x, float y, float min, float max)
    {
        var rt = ManagerTemplates.Panel(parent, name, new Vector2(x, y), new Vector2(400f, 60f));
        // The bare panel has no surface of its own; the image gives the slider an area that can be
        // seen and pressed.
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }
}
