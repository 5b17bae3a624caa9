using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>
/// The interface as a player reads it: per canvas, top-most first, its texts and numbered buttons row by row from
/// the top, left to right, and a popup after the screen it stands on. Buttons keep their numbers while their screen is up
/// (<see cref="ButtonNumbers"/>); a number shown without words is labelled with what it is; career tasks say their stars
/// and whether they are open; the customisation's cards say what they show.
/// </summary>
public static partial class ScreenText
{
    private const float RowTolerance = 40f;

    // Covered: drawn over by a panel; it still tells which window stands in front of the screen, but is not read.
    // Tap: the button a tap reaches, numbered as the lines are written. Bare: the text without the label taken from
    // its object's name, for a number with a caption of its own beside it.
    private readonly record struct Item(int Order, float Top, float Left, float Bottom, float Right, string Text, SceneObject Object,
        bool Covered = false, SceneObject? Tap = null, string? Bare = null);

    /// <summary>The lines of the screen, as <see cref="Read"/> gives them.</summary>
    public static IReadOnlyList<string> Lines(InterfaceDrawing drawing) => Read(drawing).Lines;

    /// <summary>
    /// What the screen shows a player: its lines, the buttons a tap can reach (numbered in that order) and the popup in
    /// front, if any. Objects covered by a panel drawn over them, the menus' backdrop, an idle loading overlay and
    /// empty match slots are left out; a button beneath a modal window is shown without a number.
    /// </summary>
    /// <param name="numbers">
    /// the numbers the screen's buttons went by when it was last read, kept while it is up; null numbers them afresh
    /// in reading order
    /// </param>
    public static ScreenReading Read(InterfaceDrawing drawing, ButtonNumbers? numbers = null)
    {
        var system = Ui.System;
        var view = new View(system);
        var items = new List<Item>();
        foreach (var control in drawing.Controls)
        {
            if (view.Out(control) || View.Clipped(control)) continue;
            var covered = view.Covered(control);
            var reachable = !covered && Reachable(system, control);
            var state = control.GetComponent<Toggle>() is { } toggle ? $"[{(toggle.IsOn ? "x" : " ")}] " : "";
            var text = $"{state}{ItemLabel(control) ?? Label(control)}";
            if (control.GetComponent<Selectable>() is { } s && !s.IsInteractable()) text += " (disabled)";
            text += TaskState(control);
            items.Add(Place(control, text.TrimEnd()) with { Covered = covered, Tap = reachable ? control : null });
        }
        foreach (var slider in Objects.FindAll<Slider>())
        {
            if (!slider.IsActiveAndEnabled || system.WhyHidden(slider.SceneObject) is not null || view.Out(slider.SceneObject) || view.Covered(slider.SceneObject)) continue;
            items.Add(Place(slider.SceneObject, string.Create(CultureInfo.InvariantCulture,
                $"{Words(slider.SceneObject.Name)} {slider.Value:0.##} of {slider.MinValue:0.##}..{slider.MaxValue:0.##}")));
        }
        // The customisation's cards are pictures, not buttons: each reads as the item it shows and what it is to the player.
        foreach (var card in Objects.FindAll<ScrollPannelElement>())
        {
            if (!card.SceneObject.ActiveInHierarchy || system.WhyHidden(card.SceneObject) is not null || view.Out(card.SceneObject)) continue;
            if (card.status == ElementStatus.Empty || ItemLabel(card.SceneObject) is not { } item) continue;
            var middle = card.ScrollPannelElementType == ScrollPannelElementType.Center ? " (in the middle)" : "";
            items.Add(Place(card.SceneObject, item + middle) with { Covered = view.Covered(card.SceneObject) });
        }
        var marked = Highlighted(system);
        foreach (var text in Objects.FindAll<Text>())
        {
            if (!Shown(text) || InsideControl(text.SceneObject) || view.Out(text.SceneObject) || View.Clipped(text.SceneObject)) continue;
            if (Cell(text) is not { } cell) continue;
            if (marked.TryGetValue(text.SceneObject, out var mark)) cell = (cell.Text + mark, cell.Bare is null ? null : cell.Bare + mark);
            items.Add(Place(text.SceneObject, cell.Text) with { Covered = view.Covered(text.SceneObject), Bare = cell.Bare });
        }
        items.AddRange(Rounds(view));
        var popup = Popup(items);
        // A panel that hides all it stands on is the screen itself, not a window in front of one.
        if (popup is not null && !items.Any(i => !i.Covered && !Inside(i.Object, popup))) popup = null;
        ScreenReading Write(IReadOnlyDictionary<SceneObject, int>? numbered)
        {
            var lines = new List<string>();
            var buttons = new List<SceneObject>();
            var shown = new List<int>();
            foreach (var canvas in items.GroupBy(i => i.Order).OrderByDescending(g => g.Key))
            {
                var beneath = canvas.Where(i => !i.Covered && (popup is null || !Inside(i.Object, popup))).ToList();
                new Reader(lines, buttons, shown, numbered, "  ").Rows(beneath, null);
            }
            var over = items.Where(i => !i.Covered && popup is not null && Inside(i.Object, popup)).ToList();
            if (over.Count > 0)
            {
                // A window in front of the screen it stands on, apart from it, so its lines are not mixed with the screen's.
                lines.Add($"  in front: {ScreenTitle.OfWindow(popup!)}");
                new Reader(lines, buttons, shown, numbered, "    ").Rows(over, null);
            }
            return new ScreenReading(lines, buttons, popup, shown);
        }
        var reading = Write(null);
        if (numbers is null) return reading;
        var kept = numbers.Take(ScreenTitle.Of(reading), popup, reading.Buttons);
        return reading.Numbers.SequenceEqual(reading.Buttons.Select(b => kept[b])) ? reading : Write(kept);
    }

    /// <summary>
    /// The round of each match of the play-off's bracket that shows its teams, read first on the match's row: the
    /// rounds' columns stand side by side, so their rows follow one another by height, not by round.
    /// </summary>
    private static IEnumerable<Item> Rounds(View view)
    {
        foreach (var playOff in Objects.FindAll<PlayOffView>())
        {
            foreach (var (matches, round) in new[]
                     {
                         (playOff.FirstPlayOffStageMatchViews, "play off 1/8:"), (playOff.SecondPlayOffStageMatchViews, "play off 1/4:"),
                         (playOff.QuaterFinalMatchViews, "play off 1/2:"), (playOff.FinalMatchView, "final:"),
                     })
            {
                foreach (var match in matches)
                {
                    if (match.HomeTeamNameHolder is not { } home || !Shown(home) || view.Out(home.SceneObject)) continue;
                    var at = Place(home.SceneObject, round);
                    var left = match.Transform is RectTransform rt ? rt.WorldBounds.XMin - 1f : at.Left - 1f;
                    yield return at with { Left = left, Covered = view.Covered(home.SceneObject), Object = match.SceneObject };
                }
            }
        }
    }

    /// <summary>
    /// How a shown text reads, with the label a number without words takes from what it is; null when it is left out.
    /// Bare is the text alone, used where a caption beside it already says what it is.
    /// </summary>
    private static (string Text, string? Bare)? Cell(Text text)
    {
        var obj = text.SceneObject;
        var quoted = Quote(text.Content);
        var parent = obj.Transform.Parent?.SceneObject;
        // A group table's row reads as one line: the place, the team, then its matches in words.
        if (parent is not null && IsGroupRow(parent))
        {
            var n = text.Content;
            return obj.Name switch
            {
                "Position" => ($"{n}.", null),
                "Matches" => ($"played {n}", null),
                "Wins" => ($"won {n}", null),
                "Draws" => ($"drawn {n}", null),
                "Loses" => ($"lost {n}", null),
                "Points" => ($"points {n}", null),
                _ => (quoted, null),
            };
        }
        // A match's two scores read as one: the goals, or "vs" before it is played.
        if (parent?.GetComponent<MatchView>() is not null)
        {
            if (obj.Name == "GuestScore") return null;
            if (obj.Name == "HomeScore")
            {
                var guest = parent.Transform.Find("GuestScore")?.SceneObject.GetComponent<Text>()?.Content ?? MatchView.NoScore;
                return (text.Content == MatchView.NoScore || guest == MatchView.NoScore ? "vs" : $"{text.Content}-{guest}", null);
            }
        }
        // A stage's mark on the online cup's strip is an icon: it reads as what it says.
        switch (obj.Name)
        {
            case "CurrentLabel": return ("(the stage to play)", null);
            case "CompletedLabel": return ("(played)", null);
            case "Open" when !HasWords(text.Content): return ("(to come)", null);
            // The match style reads as the button that chose it.
            case "Mode" when text.Content == "Freekick": return (Quote("FREE KICKS"), null);
            case "Mode" when text.Content == "Dribbling": return (Quote("DRIBBLING"), null);
        }
        // A name is read as a name, digits or not: a rival called "900003" reads as the player's "player100001" does.
        if (HasWords(text.Content) || NumberLabel(obj) is not { Length: > 0 } name || name.EndsWith("name", StringComparison.Ordinal)) return (quoted, null);
        // A holder named for its data ("tournament participations view") has a caption beside it on the screen.
        if (name.EndsWith(" view", StringComparison.Ordinal)) return ($"{name[..^" view".Length]} {quoted}", quoted);
        return ($"{name} {quoted}", null);
    }

    private static bool IsGroupRow(SceneObject row) =>
        row.Transform.Find("Loses") is not null && row.Transform.Find("Matches") is not null && row.Transform.Find("Position") is not null;

    /// <summary>
    /// A customisation item reads as the item it is and what it is to the player: chosen, owned, its price, or its timer.
    /// </summary>
    private static string? ItemLabel(SceneObject control)
    {
        if (control.GetComponent<PurchaseButton>() is { valueText.Content: { Length: > 0 } price }) return $"\"BUY\" for {price} points";
        var element = control.GetComponent<CustomizationElement>() ?? control.Transform.Parent?.SceneObject.GetComponent<CustomizationElement>();
        if (element?.currentElement is not { } item) return null;
        var kind = item.elementType switch
        {
            ElementType.Hair => "haircut",
            ElementType.HairColor => "hair colour",
            ElementType.SkinColor => "skin",
            ElementType.Beard => "beard",
            ElementType.Boots => "boots",
            ElementType.StarPlayer => "star",
            ElementType.BuyRandomStar => "a random star",
            _ => null,
        };
        if (kind is null) return null;
        var name = item.elementType == ElementType.BuyRandomStar || item.index < 0 ? kind : $"{kind} {item.index + 1}";
        var status = element.status switch
        {
            ElementStatus.Buyed => "owned",
            ElementStatus.Buyable => string.Create(CultureInfo.InvariantCulture, $"{item.price} points"),
            ElementStatus.Locked => element.timerText is { Content.Length: > 0 } timer ? $"unlocks in {timer.Content}" : "locked",
            ElementStatus.ReadyToUnlock => "ready to unlock",
            ElementStatus.NotActive => "not drawn yet",
            _ => "",
        };
        var look = Assets.Content.Scripts.Core.Pawn.Appearance.PawnAppearanceConfigHolder.Instance?.AppearanceConfig;
        int? wornIndex = look is null ? null : item.elementType switch
        {
            ElementType.Hair => look.HaircutIndex,
            ElementType.HairColor => look.HaircutColorIndex,
            ElementType.SkinColor => look.SkinColorIndex,
            ElementType.Beard => look.BeardIndex,
            ElementType.Boots => look.BootsIndex,
            ElementType.StarPlayer => look.UniqueHeadIndex,
            _ => null,
        };
        if (element.status == ElementStatus.Buyed && wornIndex == item.index) status = "worn";
        // The list's frame marks the item picked: one to buy shows its price on the buy button.
        else if (element is CustomizationElementButton { state: CustomizationElementButton.State.Selected }) status = status.Length > 0 ? status + ", picked" : "picked";
        return Quote(name) + (status.Length > 0 ? " " + status : "");
    }

    /// <summary>Whether a tap at the middle of the control reaches it, as a finger's would: nothing in front takes it.</summary>
    private static bool Reachable(InterfaceSystem system, SceneObject control)
    {
        if (control.Transform is not RectTransform rt) return true;
        var target = InterfaceSystem.FindHandler<IPointerClickHandler>(control);
        var hit = system.RaycastInterface(rt.WorldCenter);
        return hit is null || target is null || InterfaceSystem.FindHandler<IPointerClickHandler>(hit) == target;
    }

    /// <summary>
    /// The texts that name the player's own row or side: the highlight a screen shows behind the player's team in a
    /// group table or a bracket, or behind the player in a rankings table, marks the name nearest to it.
    /// </summary>
    private static Dictionary<SceneObject, string> Highlighted(InterfaceSystem system)
    {
        var marked = new Dictionary<SceneObject, string>();
        foreach (var image in Objects.FindAll<Image>())
        {
            var obj = image.SceneObject;
            if (!obj.Name.EndsWith("Highlight", StringComparison.Ordinal) || !image.IsActiveAndEnabled || system.WhyHidden(obj) is not null) continue;
            if (obj.Transform.Parent is not { } row || row.SceneObject.GetComponent<Selectable>() is not null) continue;
            var centre = ((RectTransform)obj.Transform).WorldBounds.Center;
            Text? nearest = null;
            var best = float.MaxValue;
            foreach (var child in row.Children)
            {
                if (child.SceneObject.GetComponent<Text>() is not { } t || !Shown(t) || !HasWords(t.Content)) continue;
                var d = Vector2.DistanceSquared(((RectTransform)child).WorldBounds.Center, centre);
                if (d < best) (best, nearest) = (d, t);
            }
            if (nearest is not null) marked[nearest.SceneObject] = " (you)";
        }
        // The final's slot and the next match's pairing have no highlight of their own: the player's team is the one of
        // the cup's that stands in them.
        if (Assets.Content.Scripts.Core.Tournaments.Cup.Instance?.UserTeam is { } user)
        {
            foreach (var match in Objects.FindAll<MatchView>())
            {
                foreach (var name in new[] { match.HomeTeamNameHolder, match.GuestTeamNameHolder })
                {
                    if (name is not null && Shown(name)
                        && (string.Equals(name.Content, user.Name, StringComparison.OrdinalIgnoreCase) || string.Equals(name.Content, user.ShortName, StringComparison.OrdinalIgnoreCase)))
                        marked[name.SceneObject] = " (you)";
                }
            }
        }
        // The country table has no highlight (its rows are countries, not players): the player's country is marked by its name.
        if (PlayersCountry() is { Length: > 0 } country)
        {
            foreach (var rating in Objects.FindAll<RatingScreen>())
            {
                foreach (var row in rating.PlayerInCountryRatingViews)
                {
                    if (row.NameHolder is { } name && Shown(name) && string.Equals(name.Content, country, StringComparison.Ordinal))
                        marked.TryAdd(name.SceneObject, " (your country)");
                }
            }
        }
        return marked;
    }

    private static string? PlayersCountry() =>
        Assets.Content.Scripts.System.ApplicationController.Instance?.DataBaseHolder is { } data
            ? data.CountrysList.Find(c => c.countryId == data.PlayerInformation.CountryId)?.name
            : null;

    /// <summary>What of the interface a player does not read: covered, decoration, an idle overlay, an empty slot.</summary>
    private sealed class View
    {
        // A panel at least this opaque hides what it is drawn over.
        private const float Opaque = 0.75f;

        private readonly Dictionary<SceneObject, int> _drawn = new();
        private readonly List<(int At, Rect Bounds, SceneObject Object)> _covers = new();
        private readonly HashSet<SceneObject> _out = new();

        public View(InterfaceSystem system)
        {
            // Drawing order: root canvases by their sort order, each in hierarchy order.
            var at = 0;
            void Walk(Transform t)
            {
                _drawn[t.SceneObject] = at++;
                foreach (var child in t.Children) Walk(child);
            }
            foreach (var canvas in Objects.FindAll<Canvas>().Where(c => c.Transform.Parent is null).OrderBy(c => c.SortOrder)) Walk(canvas.Transform);
            foreach (var image in Objects.FindAll<Image>())
            {
                // A fade over the whole match takes no touches and passes: it covers nothing the player reads.
                if (!image.IsActiveAndEnabled || !image.RaycastTarget || image.Color.A < Opaque || system.WhyHidden(image.SceneObject) is not null) continue;
                if (_drawn.TryGetValue(image.SceneObject, out var drawn))
                    _covers.Add((drawn, ((RectTransform)image.SceneObject.Transform).WorldBounds, image.SceneObject));
            }
            // The menus' backdrop and the game's name on it stand behind every menu screen.
            if (Ui.Find(Backdrop) is { } backdrop) _out.Add(backdrop);
            // The quick update over a screen shows nothing once its visuals are hidden but the name of a step.
            foreach (var loading in Objects.FindAll<QuickLoadingScreen>())
            {
                if (ScreenTitle.Idle(loading)) _out.Add(loading.SceneObject);
            }
            // The ball's speed is shown for a few seconds after a strike, then its animation hides it.
            foreach (var speed in Objects.FindAll<Assets.Content.Scripts.Core.UI.MatchUI.BallSpeedView>())
            {
                if (!speed.Showing) _out.Add(speed.SceneObject);
            }
            // A match slot of the bracket with no teams in it (a column the cup does not play) holds only its dashes.
            foreach (var match in Objects.FindAll<MatchView>())
            {
                var t = match.Transform;
                if (t.Find("HomeName")?.SceneObject.GetComponent<Text>() is { Content.Length: 0 }
                    && t.Find("GuestName")?.SceneObject.GetComponent<Text>() is { Content.Length: 0 }) _out.Add(match.SceneObject);
            }
        }

        public const string Backdrop = "MenuDressing";

        /// <summary>Whether the object is no part of what the player reads: decoration, an idle overlay, an empty slot.</summary>
        public bool Out(SceneObject obj)
        {
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                if (_out.Contains(t.SceneObject)) return true;
            }
            return false;
        }

        /// <summary>
        /// Whether a list clips the object's middle away: a row cut by the list's edge reads whole or not at all, not as
        /// its button without its name.
        /// </summary>
        public static bool Clipped(SceneObject obj)
        {
            if (obj.Transform is not RectTransform rt) return false;
            var centre = rt.WorldBounds.Center;
            for (var t = rt.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform mask && !mask.WorldBounds.Contains(centre)) return true;
            }
            return false;
        }

        /// <summary>Whether a panel that takes touches is drawn over the object's middle.</summary>
        public bool Covered(SceneObject obj)
        {
            if (obj.Transform is not RectTransform rt || !_drawn.TryGetValue(obj, out var at)) return false;
            var centre = rt.WorldBounds.Center;
            foreach (var (coverAt, bounds, cover) in _covers)
            {
                if (coverAt > at && bounds.Contains(centre) && !Inside(cover, obj)) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Writes items as lines in reading order, numbering the buttons a tap reaches as it goes: rows from the top, left
    /// to right; a card standing beside another (two season cards) is read whole, one after the other.
    /// </summary>
    private sealed class Reader(List<string> lines, List<SceneObject> buttons, List<int> numbers, IReadOnlyDictionary<SceneObject, int>? numbered, string indent)
    {
        // The widest line a terminal of 80 columns shows unbroken.
        private const int Width = 80;

        public void Rows(List<Item> items, SceneObject? within)
        {
            var units = Units(items, within);
            var sorted = units.OrderByDescending(u => u.Top).ToList();
            for (var start = 0; start < sorted.Count;)
            {
                var end = start + 1;
                while (end < sorted.Count && sorted[start].Top - sorted[end].Top < RowTolerance) end++;
                var row = sorted.Skip(start).Take(end - start).OrderBy(u => u.Left).ToList();
                var loose = new List<Item>();
                foreach (var unit in row)
                {
                    if (unit.Card is null)
                    {
                        loose.Add(unit.Items[0]);
                        continue;
                    }
                    Line(loose);
                    loose.Clear();
                    Rows(unit.Items, unit.Card);
                }
                Line(loose);
                start = end;
            }
        }

        private void Line(List<Item> row)
        {
            if (row.Count == 0) return;
            var parts = new List<string>();
            for (var i = 0; i < row.Count; i++)
            {
                var item = row[i];
                var text = item.Bare is not null && i > 0 && row[i - 1].Tap is null && HasWords(row[i - 1].Text) ? item.Bare : item.Text;
                if (item.Tap is not null)
                {
                    buttons.Add(item.Tap);
                    numbers.Add(numbered?[item.Tap] ?? buttons.Count);
                    text = $"[{numbers[^1]}] {text}";
                }
                parts.Add(text);
            }
            // A row too wide for the terminal goes on in the next line, indented, broken between its items.
            var line = new StringBuilder(indent);
            var first = true;
            foreach (var part in parts)
            {
                if (!first && line.Length + 2 + part.Length > Width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(indent).Append("  ");
                    first = true;
                }
                if (!first) line.Append("  ");
                line.Append(part);
                first = false;
            }
            lines.Add(line.ToString());
        }

        private readonly record struct Unit(float Top, float Left, List<Item> Items, SceneObject? Card);

        /// <summary>
        /// The items, each alone or gathered into the card it is in: a container below <paramref name="within"/> whose
        /// items fill more than one row and that stands beside a sibling that does too.
        /// </summary>
        private static List<Unit> Units(List<Item> items, SceneObject? within)
        {
            var held = new Dictionary<SceneObject, List<Item>>();
            var chains = new List<List<SceneObject>>();
            foreach (var item in items)
            {
                var chain = new List<SceneObject>();
                for (var t = item.Object.Transform.Parent; t is not null && t.SceneObject != within; t = t.Parent)
                {
                    chain.Add(t.SceneObject);
                    if (!held.TryGetValue(t.SceneObject, out var list)) held[t.SceneObject] = list = new List<Item>();
                    list.Add(item);
                }
                chains.Add(chain);
            }
            var cards = new Dictionary<SceneObject, bool>();
            bool IsCard(SceneObject c)
            {
                if (cards.TryGetValue(c, out var known)) return known;
                var mine = held[c];
                var result = false;
                if (c.Transform.Parent is { } parent && Rowed(mine))
                {
                    foreach (var sibling in parent.Children)
                    {
                        if (sibling.SceneObject == c || !held.TryGetValue(sibling.SceneObject, out var theirs) || !Rowed(theirs)) continue;
                        if (Beside(mine, theirs))
                        {
                            result = true;
                            break;
                        }
                    }
                }
                return cards[c] = result;
            }
            var units = new List<Unit>();
            var byCard = new Dictionary<SceneObject, List<Item>>();
            for (var i = 0; i < items.Count; i++)
            {
                // The outermost card holds the item: what is inside it is read with it.
                SceneObject? card = null;
                foreach (var c in chains[i])
                {
                    if (IsCard(c)) card = c;
                }
                if (card is null) units.Add(new Unit(items[i].Top, items[i].Left, [items[i]], null));
                else if (!byCard.TryGetValue(card, out var list)) byCard[card] = [items[i]];
                else list.Add(items[i]);
            }
            foreach (var (card, list) in byCard) units.Add(new Unit(list.Max(i => i.Top), list.Min(i => i.Left), list, card));
            return units;
        }

        private static bool Rowed(List<Item> items) => items.Count > 1 && items.Max(i => i.Top) - items.Min(i => i.Top) >= RowTolerance;

        // Side by side: apart from left to right, overlapping from top to bottom.
        private static bool Beside(List<Item> a, List<Item> b)
        {
            float left(List<Item> x) => x.Min(i => i.Left);
            float right(List<Item> x) => x.Max(i => i.Right);
            var apart = right(a) <= left(b) + 1f || right(b) <= left(a) + 1f;
            var overlap = Math.Min(a.Max(i => i.Top), b.Max(i => i.Top)) - Math.Max(a.Min(i => i.Bottom), b.Min(i => i.Bottom));
            return apart && overlap > 0f;
        }
    }

    private static bool Inside(SceneObject obj, SceneObject panel)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == panel) return true;
        }
        return false;
    }

    /// <summary>
    /// The top-most panel that takes touches and stands over other things shown on its canvas (a popup on the screen
    /// beneath it), if any: drawn after them, overlapping them, with buttons of its own.
    /// </summary>
    private static SceneObject? Popup(List<Item> items)
    {
        var drawn = new Dictionary<SceneObject, int>();
        // Lower canvases are drawn first: a window on a canvas above stands over them.
        var roots = items.GroupBy(i => Root(i.Object)).OrderBy(g => g.First().Order).Select(g => g.Key).ToList();
        var order = 0;
        void Walk(Transform t)
        {
            drawn[t.SceneObject] = order++;
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var root in roots) Walk(root.Transform);
        SceneObject? found = null;
        var foundAt = -1;
        foreach (var (obj, at) in drawn)
        {
            if (at <= foundAt || obj.Transform.Parent is null || obj.Transform is not RectTransform rt) continue;
            // A panel that takes touches, or a second screen opened over the first.
            var screen = obj.GetComponent<IScreen>() is not null;
            if (!screen && obj.GetComponent<Graphic>() is not { Enabled: true, RaycastTarget: true }) continue;
            if (obj.GetComponent<Selectable>() is not null) continue;
            if (Ui.System.WhyHidden(obj) is not null) continue;
            var bounds = rt.WorldBounds;
            var modal = false;
            // A modal window's sheet, spread behind it over the screen, is what it stands over.
            foreach (var child in rt.Children)
            {
                if (child is RectTransform sheet && child.SceneObject.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true }
                    && child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<Selectable>() is null && sheet.WorldBounds.Contains(bounds.Center)
                    && sheet.WorldBounds.Width > bounds.Width && sheet.WorldBounds.Height > bounds.Height)
                    (bounds, modal) = (sheet.WorldBounds, true);
            }
            var own = items.Where(i => Inside(i.Object, obj)).ToList();
            if (!own.Any(i => i.Object.GetComponent<Selectable>() is not null)) continue;
            var covers = items.Any(i => !Inside(i.Object, obj) && (modal || Root(i.Object) == Root(obj)) && drawn[i.Object] < at
                && i.Object.Transform is RectTransform other && other.WorldBounds.Overlaps(bounds));
            if (!covers) continue;
            found = obj;
            foundAt = at;
        }
        return found;
    }

    private static SceneObject Root(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.SceneObject;
    }

    /// <summary>
    /// The drawing of every object, its buttons numbered as the reading numbers them (the numbers a tap takes); a
    /// button a tap cannot reach has none.
    /// </summary>
    public static string Tree(InterfaceDrawing drawing, ScreenReading reading)
    {
        var numbers = new Dictionary<SceneObject, int>();
        for (var i = 0; i < reading.Buttons.Count; i++) numbers[reading.Buttons[i]] = reading.Numbers[i];
        return TreeNumber().Replace(drawing.Text, m =>
        {
            var drawn = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var control = drawn <= drawing.Controls.Count ? drawing.Controls[drawn - 1] : null;
            return m.Groups[1].Value + (control is not null && numbers.TryGetValue(control, out var n) ? $"[{n}] " : "");
        });
    }

    [GeneratedRegex(@"^( *)\[(\d+)\] ", RegexOptions.Multiline)]
    private static partial Regex TreeNumber();

    /// <summary>The readable screen as one block of lines.</summary>
    public static string Text(InterfaceDrawing drawing) => Text(Read(drawing));

    public static string Text(ScreenReading reading) => string.Join('\n', reading.Lines) + "\n";

    private static Item Place(SceneObject obj, string text)
    {
        var order = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && t.Parent is null) order = c.SortOrder;
        }
        var b = obj.Transform is RectTransform rt ? rt.WorldBounds : default;
        // A row half out of a list is placed by its part in view: what sticks out under the list's title is not beside it.
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform mask && mask.WorldBounds is var m && b.Overlaps(m))
                b = Rect.MinMax(Vector2.Max(b.Min, m.Min), Vector2.Min(b.Max, m.Max));
        }
        return new Item(order, b.YMax, b.XMin, b.YMin, b.XMax, text, obj);
    }

    private static bool Shown(Text text) =>
        text.IsActiveAndEnabled && text.Content.Length > 0 && text.Color.A > 0f && Ui.System.WhyHidden(text.SceneObject) is null;

    private static bool InsideControl(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    /// <summary>The button as the screen names it (its label, a card's item), or null once it is gone.</summary>
    public static string? Name(SceneObject control) => control.IsAlive ? ItemLabel(control) ?? Label(control) : null;

    private static string Label(SceneObject control)
    {
        var parts = control.GetComponentsInChildren<Text>().Where(Shown).Select(t => t.Content).ToList();
        return parts.Count == 0 ? Quote(Words(control.Name)) : Quote(string.Join(" ", parts));
    }

    private static string TaskState(SceneObject control)
    {
        if (Task(control) is not { } task) return "";
        return !task.Open ? " locked" : task.Stars > 0 ? $" done, {task.Stars} star{(task.Stars == 1 ? "" : "s")}" : " open";
    }

    /// <summary>The career task a map's button shows (its number from 1), whether it is open and its stars; null for any other control.</summary>
    public static (int Number, bool Open, int Stars)? Task(SceneObject control)
    {
        var view = control.GetComponent<CareerTaskItemView>() ?? control.Transform.Parent?.SceneObject.GetComponent<CareerTaskItemView>();
        if (view is null) return null;
        // Completed tasks and the next one open; the map's buttons themselves all take taps.
        var label = control.GetComponentsInChildren<Text>().FirstOrDefault()?.Content;
        var progress = ArcadeCareer.Instance?.ArcadeDataHolder?.ProgressData;
        var last = progress is { Count: > 0 } ? progress.Max(p => p.TaskId) : -1;
        var open = int.TryParse(label, NumberStyles.None, CultureInfo.InvariantCulture, out var shown) ? shown - 1 <= last + 1
            : control.GetComponent<Selectable>() is { } s && s.IsInteractable();
        // The stars pop up one by one as the map opens; the player reads the task's recorded stars once they have.
        var stars = progress is not null && shown >= 1 && shown <= progress.Count ? Math.Max(progress[shown - 1].Result, view.ShownStars) : view.ShownStars;
        return (shown, open, stars);
    }

    private static readonly string[] Generic = { "Value", "Label", "Text", "Holder", "Count", "Info", "Clone" };

    /// <summary>
    /// The label of a number shown without words: what its icon or place says on the phone where the object's name
    /// would not (the star thresholds, the shots left, a team's rating), else the object's name or its parent's.
    /// </summary>
    private static string? NumberLabel(SceneObject obj)
    {
        var parent = obj.Transform.Parent?.SceneObject;
        if (parent?.GetComponent<ArcadeMatchProgressView>() is not null)
        {
            switch (obj.Name)
            {
                case "Low": return "1 star at";
                case "Middle": return "2 stars at";
                case "High": return "3 stars at";
            }
        }
        if (parent?.GetComponent<CountryView>() is not null && obj.Name == "Points") return "rating";
        // The group's letter.
        if (obj.Name == "Letter") return "group";
        if (Named.TryGetValue(obj.Name, out var named)) return named;
        if (parent is { Name: "Shots" } && parent.Transform.Parent?.SceneObject.Name == "Hud") return "shots left";
        if (obj.Name == "Limit" && parent is not null)
        {
            if (parent.Transform.Find("TimeInfo") is { SceneObject.ActiveInHierarchy: true }) return "time limit";
            if (parent.Transform.Find("ShotsInfo") is { SceneObject.ActiveInHierarchy: true }) return "shot limit";
        }
        return NameOf(obj);
    }

    // Numbers whose object's name says what the code holds rather than what the player reads.
    private static readonly Dictionary<string, string> Named = new(StringComparer.Ordinal)
    {
        ["MultiFactor"] = "a video multiplies it",
        ["MultiReward"] = "reward with a video",
        ["AdFactor"] = "a video multiplies it",
        ["Factor"] = "a video multiplies it",
    };

    /// <summary>A short label for a number from its object's name, or its parent's when the name says nothing.</summary>
    private static string? NameOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var words = Words(t.SceneObject.Name);
            if (words.Length > 0) return string.Join(" ", words.Split(' ').Select(Spoken));
        }
        return null;
    }

    // The words of an object's name a player would not say: the HUD's "UserGoals" is the player's, "AiGoals" the opponent's.
    private static string Spoken(string word) => word switch
    {
        "user" => "your",
        "ai" => "opponent's",
        "ad" => "video",
        "coins" => "points",
        "lives" => "hearts",
        _ => word,
    };

    /// <summary>"GoalsValueHolder" to "goals"; nothing when only generic words are left.</summary>
    public static string Words(string name)
    {
        var parts = CamelParts().Matches(name.Replace("(Clone)", "")).Select(m => m.Value)
            .Where(p => !Generic.Contains(p, StringComparer.OrdinalIgnoreCase) && !p.All(char.IsDigit)).Select(p => p.ToLowerInvariant());
        return string.Join(" ", parts);
    }

    public static bool HasWords(string text) => WordRun().IsMatch(text);

    public static string Quote(string s) => "\"" + s.Replace("\r", "").Replace("\n", " | ") + "\"";

    [GeneratedRegex(@"[A-Z]+(?![a-z])|[A-Z]?[a-z]+|\d+")]
    private static partial Regex CamelParts();

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex WordRun();
}
