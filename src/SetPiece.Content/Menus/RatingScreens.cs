/*
 * Builds the rating, hall of fame and season-completed screens in code and stores the created
 * parts in the fields of their components. The rating screen first makes its pager, then fills the
 * five returned page roots with statistics, three ranking lists and the running season's card. The
 * same row builder serves the ranking lists and the finalists on season cards, and the same card
 * builder serves the rating page, the season-completed screen and the hall of fame's template.
 * Sizes shared between these parts come from the constants at the top, so changing one shifts
 * several layouts.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content.Menus;

/// <summary>
/// The rating screen with its five pages, the hall of fame and the season-completed screen, with their row,
/// season card and panel templates. Positions are pixels of the 1080 × 1920 reference screen.
/// </summary>
public static class RatingScreens
{
    public const int PlayerTableRows = 50;
    public const int PlayerTableHighLow = 5;
    /// <summary>
    /// Matches the three highlight colours, one for each place on the card.
    /// </summary>
    public const int FinalistRowsPerCard = 3;
    /// <summary>
    /// Both tells the hall of fame how many cards go into a panel and sets the width of the panel
    /// template, so the two stay in step.
    /// </summary>
    public const int SeasonCardsPerPanel = 2;
    public const string PageSelectedSprite = "UI/PageSelected";
    public const string PageUnselectedSprite = "UI/PageUnselected";

    /// <summary>The pages of the rating screen, in page order.</summary>
    public static readonly string[] RatingPages = { "Statistics", "Country", "World", "Teams", "Season" };
    /// <summary>
    /// Runs parallel to RatingPages: the pager reads both arrays with the same index. A new page
    /// needs an entry in each, and its position must agree with the fixed page indexes used in
    /// Rating.
    /// </summary>
    public static readonly string[] RatingPageTitles = { "MY STATISTICS", "MY COUNTRY", "WORLD", "TEAMS", "SEASON" };

    /// <summary>Gold, silver and bronze for the three top places.</summary>
    public static readonly Color[] HighlightColors =
    {
        new(1f, 0.78f, 0.2f), new(0.75f, 0.75f, 0.78f), new(0.8f, 0.5f, 0.25f),
    };

    /// <summary>
    /// Serves as the size of the masked pager area and of a single page, so one page fills the
    /// view. Centred on 540, it covers x 100 to 980 and leaves margins of 100 for the previous and
    /// next buttons.
    /// </summary>
    private static readonly Vector2 PageSize = new(880f, 1250f);
    /// <summary>
    /// Two cards and a gap of 20 take 980, which fits the 1000-wide lists of the hall of fame.
    /// </summary>
    private static readonly Vector2 CardSize = new(480f, 560f);
    /// <summary>
    /// Twenty less than the page's width.
    /// </summary>
    private const float RowWidth = 860f;

    public static void Rating(RectTransform s, Behaviour c)
    {
        // The pager has to come first, since its page roots are the parents of what follows.
        var pager = Pager(s, c);
        Set(c, "_scrollSnapRect", pager.Pager);
        Set(c, "_playersRatingViewRule", new PlayersRatingViewRule(PlayerTableRows, PlayerTableHighLow));
        // The component gets its own copy of the array, so replacing an entry there leaves the
        // shared colours as they are.
        Set(c, "_ratingHighlightColors", (Color[])HighlightColors.Clone());
        Set(c, "_personalStatisticsView", Statistics(pager.Pages[0]));
        Set(c, "_playerCountryRatingContentHolder", List(pager.Pages[1], out var countryScroll));
        Set(c, "_playersRatingScrollRect", countryScroll);
        Set(c, "_playerWorldRatingContentHolder", List(pager.Pages[2], out var worldScroll));
        // This field takes the list's scene object, whereas the country and team lists hand over
        // the ScrollRect itself.
        Set(c, "_worldRaitingScrol", worldScroll.SceneObject);
        Set(c, "_teamRatingContentHolder", List(pager.Pages[3], out var teamScroll));
        Set(c, "_mainScrollRect", teamScroll);
        // A running season has no finalists, so zero rows are made: the view gets an empty array,
        // not null, and the card shows its mask with the days left.
        var season = Card(pager.Pages[4], "CurrentSeason", rows: 0, completed: false);
        // Card does not place what it makes; the caller must. Half the page size, (440, 625), puts
        // the card in the middle of the page.
        season.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), PageSize / 2f, CardSize);
        Set(c, "_SeasonInfosList", new List<SeasonInfoView> { season.SceneObject.GetComponent<SeasonInfoView>()! });
        // Teams and players share one row layout, so both fields are filled from the same template
        // name.
        Set(c, "_teamInRatingPrefab", RowTemplate());
        Set(c, "_playerInRatingPrefab", RowTemplate());
        Set(c, "_optionsButton", MenuScreens.Btn(s, "Options", "OPTIONS", 880f, 1600f, 300f));
        Set(c, "_backToStartScreenButton", MenuScreens.Btn(s, "Home", "HOME", 540f, 120f, 300f));
        Set(c, "_hallOfFameButton", MenuScreens.Btn(s, "HallOfFame", "HALL OF FAME", 880f, 120f, 300f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
    }

    /// <summary>
    /// The vertical positions leave gaps of 5 between blocks. The team list is 570 high around 1185
    /// and covers 900 to 1470, with its title from 1475 to 1535; the player list covers 260 to 830,
    /// with its title from 835 to 895. Moving one block means moving the others.
    /// </summary>
    public static void HallOfFame(RectTransform s, Behaviour c)
    {
        ManagerTemplates.Label(s, "TeamsTitle", "BEST TEAMS", new Vector2(540f, 1505f), new Vector2(600f, 60f));
        Set(c, "_teamPanelsParentTransform", PanelList(s, "Teams", 1185f));
        ManagerTemplates.Label(s, "PlayersTitle", "BEST PLAYERS", new Vector2(540f, 865f), new Vector2(600f, 60f));
        Set(c, "_playersPanelsParentTransform", PanelList(s, "Players", 545f));
        Set(c, "_seasonInfoViewsInPanelCount", SeasonCardsPerPanel);
        Set(c, "_seasonInfoPanelPrefab", PanelTemplate());
        Set(c, "_seasonInfoViewPrefab", CardTemplate());
        Set(c, "_ratingHighlightColors", (Color[])HighlightColors.Clone());
        Set(c, "_ratingButton", MenuScreens.Btn(s, "RatingButton", "RATING", 540f, 200f, 300f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
    }

    public static void SeasonCompleted(RectTransform s, Behaviour c)
    {
        // The cards are built as completed, so the finalist rows show and the mask is off. At
        // centres 280 and 800 they cover x 40 to 520 and 560 to 1040, with 40 between them and at
        // the sides.
        var teams = Card(s, "BestTeams", FinalistRowsPerCard, completed: true);
        teams.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(280f, 1000f), CardSize);
        var players = Card(s, "BestPlayers", FinalistRowsPerCard, completed: true);
        players.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(800f, 1000f), CardSize);
        Set(c, "_bestTeamsView", teams.SceneObject.GetComponent<SeasonInfoView>()!);
        Set(c, "_bestPlayersView", players.SceneObject.GetComponent<SeasonInfoView>()!);
        Set(c, "_ratingHighlightColors", (Color[])HighlightColors.Clone());
        Set(c, "_hallOfFameButton", MenuScreens.Btn(s, "HallOfFame", "HALL OF FAME", 540f, 500f));
        Set(c, "_optionsButton", MenuScreens.Btn(s, "Options", "OPTIONS", 880f, 1600f, 300f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
    }

    // The pager: a drag area whose scroll view moves the container of pages, a page root inside each page, the
    // page icons, each page's title as its additional element, and the previous and next buttons.
    private static (ScrollSnapRect Pager, RectTransform[] Pages) Pager(RectTransform s, Behaviour screen)
    {
        var area = ManagerTemplates.Panel(s, "Pager", new Vector2(540f, 900f), PageSize);
        // Invisible but still a raycast target, so that a drag can begin on an empty part of a
        // page.
        area.SceneObject.AddComponent<Image>().Color = Color.Clear;
        area.SceneObject.AddComponent<RectMask>();
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        // Only sideways dragging is wanted, and coasting and edge limits are switched off so that
        // the scroll view does not work against ScrollSnapRect, which settles on a page. The
        // container it moves has zero size, so it offers no useful bounds.
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovement.Unrestricted;
        var container = RectTransform.Create("Pages", area);
        container.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.Content = container;
        var pages = new RectTransform[RatingPages.Length];
        var roots = new SceneObject[RatingPages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            // The pages are all created at the container's centre, on top of one another; nothing
            // in this loop spreads them out.
            var page = RectTransform.Create(RatingPages[i], container);
            page.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PageSize);
            var root = RectTransform.Create("Content", page);
            root.Stretch();
            // The returned array holds the content roots, not the outer pages. The same objects go
            // to the pager as its page roots, so whatever a caller puts on a page belongs to the
            // object that the pager knows.
            pages[i] = root;
            roots[i] = root.SceneObject;
        }

        var icons = ManagerTemplates.Panel(s, "PageIcons", new Vector2(540f, 225f), new Vector2(400f, 60f));
        var titles = ManagerTemplates.Panel(s, "PageTitles", new Vector2(540f, 1570f), new Vector2(360f, 50f));
        var unselected = ResourceStore.Load<Sprite>(PageUnselectedSprite);
        for (var i = 0; i < pages.Length; i++)
        {
            // The five icons stand at x 40, 120, 200, 280 and 360, which fills the 400-wide panel
            // evenly; a sixth would fall outside it. None is marked as selected here.
            MenuScreens.Img(icons, "Icon" + i, new Vector2(40f + 80f * i, 30f), new Vector2(40f, 40f)).Sprite = unselected;
            var title = ManagerTemplates.Label(titles, RatingPages[i], RatingPageTitles[i], new Vector2(180f, 25f), new Vector2(360f, 50f));
            title.RaycastTarget = false;
            // The titles lie on top of one another in one panel, so they start inactive and the
            // pager has to bring up the one for the current page.
            title.SceneObject.SetActive(false);
        }

        var pager = area.SceneObject.AddComponent<ScrollSnapRect>();
        Set(pager, "_container", container);
        Set(pager, "_scrollRectComponent", scroll);
        Set(pager, "_pageRoots", roots);
        Set(pager, "pageSelectionIcons", (Transform)icons);
        Set(pager, "additionalElements", (Transform)titles);
        Set(pager, "unselectedPage", unselected!);
        Set(pager, "selectedPage", ResourceStore.Load<Sprite>(PageSelectedSprite)!);
        Set(pager, "prevButton", MenuScreens.Btn(s, "PreviousPage", "<", 50f, 900f, 90f).SceneObject);
        Set(pager, "nextButton", MenuScreens.Btn(s, "NextPage", ">", 1030f, 900f, 90f).SceneObject);
        // Searches upwards from the screen, so the screen must already hang beneath the controller
        // for the field to be filled; otherwise it is left as it was.
        if (screen.SceneObject.GetComponentInParent<UIController>() is { } controller) Set(pager, "_uiController", controller);
        return (pager, pages);
    }

    private static PersonalStatisticsView Statistics(RectTransform page)
    {
        var view = page.SceneObject.AddComponent<PersonalStatisticsView>();
        // Pairs the view's field names with their captions, and the order here is the order on the
        // page. The names are also used to write the fields, so they must match the view's
        // exactly.
        var fields = new (string Field, string Title)[]
        {
            ("_tournamentParticipationsView", "CUPS PLAYED"), ("_tournamentVictoriesView", "CUPS WON"),
            ("_secondPlaceTournamentView", "SECOND PLACES"), ("_matchVictoriesView", "MATCHES WON"), ("_shotsView", "SHOTS"),
            ("_goalsView", "GOALS"), ("_missesView", "MISSES"), ("_accuracyView", "ACCURACY"), ("_pointsView", "RATING POINTS"),
        };
        for (var i = 0; i < fields.Length; i++)
        {
            // Rows go down from the top in steps of 130, being 120 high with a gap of 10. The
            // first is centred at 1250 − 90 = 1160 and the ninth at 1160 − 1040 = 120; a tenth
            // would land at −10, off the page.
            var y = PageSize.Y - 90f - 130f * i;
            var row = ManagerTemplates.Panel(page, fields[i].Field.TrimStart('_'), new Vector2(PageSize.X / 2f, y), new Vector2(PageSize.X, 120f));
            var icon = MenuScreens.Img(row, "Icon", new Vector2(70f, 60f), new Vector2(90f, 90f));
            var title = ManagerTemplates.Label(row, "Title", fields[i].Title, new Vector2(380f, 60f), new Vector2(460f, 100f));
            var value = ManagerTemplates.Label(row, "Value", "", new Vector2(PageSize.X - 130f, 60f), new Vector2(240f, 100f));
            Set(view, fields[i].Field, new PersonalStatisticsFieldView(icon, title, value));
        }
        return view;
    }

    // A vertically scrolled list filling the page; its content takes the rows.
    private static Transform List(RectTransform page, out ScrollRect scroll)
    {
        var list = RectTransform.Create("List", page);
        list.Stretch();
        scroll = ManagerTemplates.ScrollView(list);
        scroll.Horizontal = false;
        list.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", list);
        // Anchored across the top edge with the pivot at the top, so the content takes the list's
        // width and grows downwards from a fixed upper edge as rows come in.
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, PageSize.Y));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        // Lets the content's height follow its rows, which gives the scroll view its range: ten
        // rows of 90 with gaps of 6 need 954.
        layout.FitHeight = true;
        scroll.Content = content;
        return content;
    }

    /// <summary>
    /// The sideways counterpart of List: the content is pinned to the left edge at full height and
    /// widens to the right with its panels. The list is 10 higher than a card.
    /// </summary>
    private static Transform PanelList(RectTransform s, string name, float centreY)
    {
        var list = ManagerTemplates.Panel(s, name, new Vector2(540f, centreY), new Vector2(1000f, CardSize.Y + 10f));
        var scroll = ManagerTemplates.ScrollView(list);
        scroll.Vertical = false;
        list.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", list);
        content.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1000f, 0f));
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        layout.FitWidth = true;
        scroll.Content = content;
        return content;
    }

    private static ElementInRatingView RowTemplate() => Templates.Get<ElementInRatingView>("RatingRow", root => Row(root, RowWidth));

    // A ranking row: place in its frame, icon, name and points, over a background and the highlight of the player's row.
    private static ElementInRatingView Row(SceneObject root, float width)
    {
        var rt = root.UseTransform<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 90f));
        var light = root.AddComponent<Image>();
        light.RaycastTarget = false;
        // Made before the frame, icon and texts so that it lies beneath them, and switched off
        // until the view marks a row as the player's.
        var highlight = MenuScreens.Img(rt, "Highlight", new Vector2(width / 2f, 45f), new Vector2(width, 90f));
        highlight.Color = new Color(0.1f, 0.35f, 0.8f);
        highlight.SceneObject.SetActive(false);
        var view = root.AddComponent<ElementInRatingView>();
        Set(view, "_backgraundLight", light);
        Set(view, "_highlightedBackground", highlight.SceneObject);
        Set(view, "_positionFrameHolder", MenuScreens.Img(rt, "Frame", new Vector2(50f, 45f), new Vector2(80f, 80f)));
        Set(view, "_positionHolder", Label(rt, "Position", new Vector2(50f, 45f), new Vector2(80f, 80f)));
        Set(view, "_iconHolder", MenuScreens.Img(rt, "Icon", new Vector2(140f, 45f), new Vector2(80f, 80f)));
        // The name takes what the fixed columns leave over, between x 190 and width − 150, less a
        // margin of 5 at either side. In a list row of 860 that is 195 to 705; in a card's row of
        // 460 only 195 to 305.
        Set(view, "_nameHolder", Label(rt, "Name", new Vector2((190f + width - 150f) / 2f, 45f), new Vector2(width - 350f, 80f)));
        Set(view, "_pointsHolder", Label(rt, "Points", new Vector2(width - 75f, 45f), new Vector2(140f, 80f)));
        return view;
    }

    private static SeasonInfoPanel PanelTemplate() => Templates.Get<SeasonInfoPanel>("SeasonInfoPanel", root =>
    {
        var rt = root.UseTransform<RectTransform>();
        // Gives 480 × 2 + 20 = 980. The added 20 is the single gap between two cards and must
        // equal the spacing below.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardSize.X * SeasonCardsPerPanel + 20f, CardSize.Y));
        var layout = root.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        // The panel names itself as the parent for its cards, so they come directly under the
        // layout group that sets them side by side.
        Set(root.AddComponent<SeasonInfoPanel>(), "_parentTransform", (Transform)rt);
    });

    private static SeasonInfoView CardTemplate() => Templates.Get<SeasonInfoView>("SeasonInfoCard", root =>
    {
        var rt = root.UseTransform<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        // The template carries both the finalist rows and the mask, so a copy can serve either
        // kind of season. It starts in the running state.
        FillCard(rt, FinalistRowsPerCard, completed: false);
    });

    // A season card: the season's name and dates above the finalist rows of a completed season, or the mask of a
    // running one with its days left.
    private static RectTransform Card(RectTransform parent, string name, int rows, bool completed)
    {
        var rt = RectTransform.Create(name, parent);
        FillCard(rt, rows, completed);
        return rt;
    }

    /// <summary>
    /// Fills a card with both of its states and shows the one asked for. Both roots are handed to
    /// the view, so it can switch later without building anything.
    /// </summary>
    private static void FillCard(RectTransform card, int rows, bool completed)
    {
        card.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var view = card.SceneObject.AddComponent<SeasonInfoView>();
        // Measured from the constant, not from the card, because Card calls this before its caller
        // has set the rectangle. The caller must therefore give the card this same size.
        var w = CardSize.X;
        var h = CardSize.Y;
        Set(view, "_nameHolder", Label(card, "Name", new Vector2(w / 2f, h - 40f), new Vector2(w - 20f, 60f)));
        Set(view, "_startDateHolder", Label(card, "Start", new Vector2(w / 4f, h - 100f), new Vector2(w / 2f - 10f, 50f)));
        Set(view, "_endDateHolder", Label(card, "End", new Vector2(3f * w / 4f, h - 100f), new Vector2(w / 2f - 10f, 50f)));

        // The body is what remains beneath the name and dates: 560 − 130 = 430 high, centred at
        // 215, so it starts at the card's lower edge.
        var rowsRoot = ManagerTemplates.Panel(card, "Completed", new Vector2(w / 2f, (h - 130f) / 2f), new Vector2(w, h - 130f));
        var rowViews = new ElementInRatingView[rows];
        for (var i = 0; i < rows; i++)
        {
            var row = RectTransform.Create("Finalist" + i, rowsRoot);
            rowViews[i] = Row(row.SceneObject, w - 20f);
            // Has to follow the call to Row, which resets the position to zero. The rows are
            // centred at 370, 270 and 170, with a gap of 10 between their heights of 90.
            row.AnchoredPosition = new Vector2(w / 2f, h - 190f - 100f * i);
        }
        Set(view, "_elementsInRatingViews", rowViews);
        Set(view, "_completedElementsRoot", rowsRoot.SceneObject);

        // Covers the same rectangle as the finalist rows, which is why only one of the two may be
        // active.
        var mask = ManagerTemplates.Panel(card, "InProgress", new Vector2(w / 2f, (h - 130f) / 2f), new Vector2(w, h - 130f));
        mask.SceneObject.AddComponent<Image>().RaycastTarget = false;
        // Label creates its text empty, so fixed captions are filled in afterwards. The days left
        // stay empty for the view to supply.
        Label(mask, "Running", new Vector2(w / 2f, 260f), new Vector2(w - 20f, 60f)).Content = "SEASON IN PROGRESS";
        Label(mask, "DaysTitle", new Vector2(w / 2f, 180f), new Vector2(w - 20f, 50f)).Content = "DAYS LEFT";
        Set(view, "_daysLeftHolder", Label(mask, "DaysLeft", new Vector2(w / 2f, 120f), new Vector2(w - 20f, 60f)));
        Set(view, "_uncompletedMaskRoot", mask.SceneObject);
        // The two flags are opposites, so exactly one body is visible once the card is built.
        rowsRoot.SceneObject.SetActive(completed);
        mask.SceneObject.SetActive(!completed);
    }

    /// <summary>
    /// Wraps the shared label builder for texts that start empty and must not catch the pointer,
    /// leaving clicks and drags to what lies beneath.
    /// </summary>
    private static Text Label(RectTransform parent, string name, Vector2 centre, Vector2 size)
    {
        var text = ManagerTemplates.Label(parent, name, "", centre, size);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The field is found by its name and the value passes as a plain object, so neither a misspelt
    /// name nor a value of the wrong type is caught at compile time.
    /// </summary>
    private static void Set(Component component, string field, object value) => SceneValues.Set(component, field, value);
}
