/*
 * Builds the compound views that the cup screens are put together from: match strips, group table
 * rows, posed player figures and the plain texts and images inside them. Each builder creates its
 * parts under the parent it is given, places them in that parent's own pixels and returns the
 * result for the caller to store. Match wires its parts into the view by field name through Set,
 * while GroupRow hands them to a constructor. Nothing is remembered between calls.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content.Menus;

/// <summary>The pieces the cup and online screens are made of: texts, match views, group rows and player models.</summary>
internal static class CupScreenViews
{
    public static readonly Color HighlightColor = new(1f, 0.84f, 0f);
    public static readonly Color DefaultColor = Color.White;
    public const int HighlightFontSizeDelta = 6;
    public const float HighlightIconScaleFactor = 1.2f;

    /// <summary>A text that lets touches through to what lies beneath.</summary>
    public static Text Txt(RectTransform parent, string name, string content, float x, float y, float width = 400f, float height = 80f)
    {
        var text = ManagerTemplates.Label(parent, name, content, new Vector2(x, y), new Vector2(width, height));
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// One size serves as both width and height, so the image is square; GroupRow resizes its
    /// highlight afterwards for that reason.
    /// </summary>
    public static Image Img(RectTransform parent, string name, float x, float y, float size) =>
        MenuScreens.Img(parent, name, new Vector2(x, y), new Vector2(size, size));

    public static SceneObject Hidden(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    /// <summary>One match: icons at the ends, names inside them, the goals in the middle, a background behind each side.</summary>
    public static MatchView Match(RectTransform parent, string name, float x, float y, float width)
    {
        // The height is fixed at 110, which makes 55 the vertical middle, while x positions are
        // shares of the width. The same layout thus serves the 1000 pixel strip and the 260 pixel
        // bracket cell.
        var rt = ManagerTemplates.Panel(parent, name, new Vector2(x, y), new Vector2(width, 110f));
        var view = rt.SceneObject.AddComponent<MatchView>();
        var w = width;
        var homeBackground = Hidden(Img(rt, "HomeHighlight", w * 0.25f, 55f, 100f).SceneObject);
        var guestBackground = Hidden(Img(rt, "GuestHighlight", w * 0.75f, 55f, 100f).SceneObject);
        var homeScore = Txt(rt, "HomeScore", MatchView.NoScore, w * 0.44f, 55f, w * 0.1f);
        var guestScore = Txt(rt, "GuestScore", MatchView.NoScore, w * 0.56f, 55f, w * 0.1f);
        // The cap keeps the icon inside the 110 pixel strip: a width of 1000 gives 120, cut to 90,
        // while a width of 260 gives 31.2.
        Set(view, "_homeTeamIconHolder", Img(rt, "HomeIcon", w * 0.07f, 55f, Math.Min(90f, w * 0.12f)));
        Set(view, "_guestTeamIconHolder", Img(rt, "GuestIcon", w * 0.93f, 55f, Math.Min(90f, w * 0.12f)));
        Set(view, "_homeTeamNameHolder", Txt(rt, "HomeName", "", w * 0.25f, 55f, w * 0.24f));
        Set(view, "_guestTeamNameHolder", Txt(rt, "GuestName", "", w * 0.75f, 55f, w * 0.24f));
        // Despite the field's name this is a small icon; the goals are the texts stored in
        // _homeScoreHolder and _guestScoreHolder.
        Set(view, "_homeTeamScoreHolder", Img(rt, "HomeResult", w * 0.38f, 90f, 20f));
        Set(view, "_guestTeamScoreHolder", Img(rt, "GuestResult", w * 0.62f, 90f, 20f));
        var unplayed = Txt(rt, "Unplayed", "VS", w * 0.5f, 20f, w * 0.1f, 30f);
        Hidden(unplayed.SceneObject);
        Set(view, "_unplayedMatchLabelHolder", unplayed);
        // The two score texts are stored twice, here as a group and below one by one, so a
        // replacement must go into both places.
        Set(view, "_completedMatchElements", new[] { homeScore, guestScore });
        Set(view, "_homeScoreHolder", homeScore);
        Set(view, "_guestScoreHolder", guestScore);
        Set(view, "_homeTeamHighlightedBackground", homeBackground);
        Set(view, "_guestTeamHighlightedBackground", guestBackground);
        return view;
    }

    /// <summary>One row of a group table, with its highlight background hidden.</summary>
    public static TeamInGroupView GroupRow(RectTransform parent, int index, float y)
    {
        var rt = ManagerTemplates.Panel(parent, "Row" + index, new Vector2(540f, y), new Vector2(1000f, 110f));
        var background = Hidden(Img(rt, "Highlight", 500f, 55f, 100f).SceneObject);
        // Img made a 100 pixel square; stretched around the same centre, it covers the 1000 by 110
        // row exactly.
        background.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000f, 110f);
        var position = Txt(rt, "Position", "", 40f, 55f, 60f);
        var icon = Img(rt, "Icon", 110f, 55f, 80f);
        var name = Txt(rt, "Name", "", 360f, 55f, 380f);
        var matches = Txt(rt, "Matches", "", 620f, 55f, 70f);
        var wins = Txt(rt, "Wins", "", 700f, 55f, 70f);
        var draws = Txt(rt, "Draws", "", 780f, 55f, 70f);
        var loses = Txt(rt, "Loses", "", 860f, 55f, 70f);
        var points = Txt(rt, "Points", "", 950f, 55f, 80f);
        foreach (var text in new[] { position, name, matches, wins, draws, loses, points }) text.FontSize = 30;
        return new TeamInGroupView(position, icon, name, matches, wins, draws, loses, points, background, new[] { position, name, points });
    }

    public static (PawnController Pawn, PawnAnimatorController Animator) Model(RectTransform parent, string name)
    {
        var pawn = FigureRigs.Player(name, PawnRole.Posing, parent);
        return (pawn, pawn.GetComponent<PawnAnimatorController>()!);
    }

    /// <summary>
    /// The field is named by a string and the value is a plain object, so the compiler checks
    /// neither; renaming a field on a view means changing the string here too.
    /// </summary>
    public static void Set(Behaviour component, string field, object value) => SceneValues.Set(component, field, value);
}
