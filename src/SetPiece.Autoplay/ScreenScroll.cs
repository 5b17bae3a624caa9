using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>Which way the view moves over what it shows: down shows what lies below, right the next page.</summary>
public enum ScrollDirection { Up, Down, Left, Right }

/// <summary>
/// Scrolls what is on the screen as a finger would: the career map, a pager or a list, whichever is top-most, by one
/// view. The content follows the finger, so the finger moves against the direction of the scroll.
/// </summary>
public static class ScreenScroll
{
    // Share of the view one scroll drags over; the rest keeps a little of the old view in sight.
    private const float ViewShare = 0.9f;
    private const float Press = 0.1f;
    private const float DragTime = 0.4f;
    // The last bit of the drag creeps, so the finger lifts nearly still and nothing glides on.
    private const float CreepShare = 0.005f;
    private const float Creep = 0.5f;
    private const float Rest = 0.2f;
    private const float PageSwipe = 0.25f;

    /// <summary>
    /// Scrolls the top-most visible scrollable thing (a list, the career map, a pager) by one view with a finger drag
    /// through the scripted input source; null when it scrolled, else why not (e.g. "there is nothing to scroll
    /// here", "the list is already at its end"). The drag plays over the next frames, until the finger lifts.
    /// </summary>
    public static string? Scroll(ScriptedInputSource input, ScrollDirection direction) => Scroll(input, direction, out _);

    /// <summary>
    /// As <see cref="Scroll(ScriptedInputSource, ScrollDirection)"/>; <paramref name="end"/> is what a scroll of the
    /// same thing the same way says at its end ("the list is already at its end"), for a drag that showed nothing new.
    /// </summary>
    public static string? Scroll(ScriptedInputSource input, ScrollDirection direction, out string end)
    {
        end = "there is nothing more to scroll that way";
        if (input.Busy) return "a finger is still on the screen";
        var system = Ui.System;
        system.Refresh();
        var screen = system.ScreenSize;
        string? wrongWay = null;
        foreach (var candidate in Candidates(system, screen))
        {
            var why = candidate switch
            {
                CareerMapScroller map => MapScroll(input, map, direction, screen),
                ScrollSnapRect pager => PagerScroll(input, pager, direction, screen),
                ScrollRect list => ListScroll(input, list, direction, screen),
                _ => "there is nothing to scroll here",
            };
            if (why is null)
            {
                end = candidate switch
                {
                    CareerMapScroller => MapEnd(direction),
                    ScrollSnapRect => PagesEnd(direction),
                    _ => ListEnd,
                };
                return null;
            }
            if (why.StartsWith(WrongWay, StringComparison.Ordinal))
            {
                wrongWay ??= why[WrongWay.Length..];
                continue;
            }
            return why;
        }
        return wrongWay ?? "there is nothing to scroll here";
    }

    private const string WrongWay = "\u0001";

    private static bool Vertical(ScrollDirection d) => d is ScrollDirection.Up or ScrollDirection.Down;

    private static string Word(ScrollDirection d) => d.ToString().ToLowerInvariant();

    // The finger's way for a drag over `length` pixels: content follows the finger, against the scroll.
    private static Vector2 FingerWay(ScrollDirection d, float length) => d switch
    {
        ScrollDirection.Down => new Vector2(0f, length),
        ScrollDirection.Up => new Vector2(0f, -length),
        ScrollDirection.Right => new Vector2(-length, 0f),
        _ => new Vector2(length, 0f),
    };

    /// <summary>What can scroll, top-most first: what a finger at its middle would touch comes before what lies under it.</summary>
    private static IEnumerable<Behaviour> Candidates(InterfaceSystem system, Vector2 screen)
    {
        var found = new List<(Behaviour Thing, bool OnTop)>();
        foreach (var map in Objects.FindAll<CareerMapScroller>())
        {
            if (!map.IsActiveAndEnabled || system.WhyHidden(map.SceneObject) is not null) continue;
            // The map takes raw touches anywhere; it is covered only by another screen in front of it.
            found.Add((map, !CoveredByAnotherScreen(system, screen / 2f, map.SceneObject)));
        }
        foreach (var pager in Objects.FindAll<ScrollSnapRect>())
        {
            if (!pager.IsActiveAndEnabled || system.WhyHidden(pager.SceneObject) is not null) continue;
            found.Add((pager, Touches(system, Middle(pager.SceneObject, screen), pager.SceneObject)));
        }
        foreach (var list in Objects.FindAll<ScrollRect>())
        {
            if (!list.IsActiveAndEnabled || list.Content is null || list.GetComponent<ScrollSnapRect>() is not null) continue;
            if (system.WhyHidden(list.ViewRect.SceneObject) is not null) continue;
            found.Add((list, Touches(system, Middle(list.ViewRect.SceneObject, screen), list.SceneObject)));
        }
        return found.Where(f => f.OnTop).Select(f => f.Thing);
    }

    private static bool Touches(InterfaceSystem system, Vector2 point, SceneObject owner)
    {
        var hit = system.RaycastInterface(point);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == owner) return true;
        }
        return false;
    }

    private static bool CoveredByAnotherScreen(InterfaceSystem system, Vector2 point, SceneObject owner)
    {
        for (var t = system.RaycastInterface(point)?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == owner) return false;
            if (t.SceneObject.GetComponent<IScreen>() is not null) return true;
        }
        return false;
    }

    /// <summary>The middle of the part of an element that lies on the screen.</summary>
    private static Vector2 Middle(SceneObject element, Vector2 screen)
    {
        if (element.Transform is not RectTransform rt) return screen / 2f;
        var b = rt.WorldBounds;
        var min = Vector2.Max(b.Min, Vector2.Zero);
        var max = Vector2.Min(b.Max, screen);
        return (min + max) / 2f;
    }

    private static Vector2 Size(SceneObject element, Vector2 screen)
    {
        if (element.Transform is not RectTransform rt) return screen;
        var b = rt.WorldBounds;
        return Vector2.Max(Vector2.Min(b.Max, screen) - Vector2.Max(b.Min, Vector2.Zero), Vector2.Zero);
    }

    private static string MapEnd(ScrollDirection d) => $"the career map is already at its {(d == ScrollDirection.Up ? "top" : "bottom")}";

    private static string PagesEnd(ScrollDirection d) => $"the pages are already at the {(d == ScrollDirection.Left ? "first" : "last")} one";

    /// <summary>What a list says at either end, and the customisation's arrows at theirs.</summary>
    public const string ListEnd = "the list is already at its end";

    private static string? MapScroll(ScriptedInputSource input, CareerMapScroller map, ScrollDirection d, Vector2 screen)
    {
        if (!Vertical(d)) return WrongWay + "the career map scrolls only up and down";
        if (!map.CanScroll) return "the career map cannot be scrolled now";
        if (map.Gliding && MathF.Abs(map.Velocity.Y) > 0.5f) return "the career map is still moving";
        // The map moves with the finger in world units; a step the bounds refuse means there is no more that way.
        var step = FingerWay(d, 8f);
        var position = map.SceneObject.Transform.Position;
        if (map.ApplyBounds(position, step) == position)
            return MapEnd(d);
        var way = FingerWay(d, screen.Y * ViewShare);
        Drag(input, screen / 2f - way / 2f, way);
        return null;
    }

    private static string? PagerScroll(ScriptedInputSource input, ScrollSnapRect pager, ScrollDirection d, Vector2 screen)
    {
        if (Vertical(d)) return WrongWay + "the pages turn only left and right";
        if (pager.PageCount <= 1) return "there is only one page";
        if (d == ScrollDirection.Left && pager.CurrentPage <= 0 || d == ScrollDirection.Right && pager.CurrentPage >= pager.PageCount - 1) return PagesEnd(d);
        // A turn needs a swipe across a fifth of the screen's height; half its width is more than that.
        var way = FingerWay(d, screen.X * 0.5f);
        var from = Middle(pager.SceneObject, screen) - way / 2f;
        input.Swipe(new[] { new TouchPoint(0f, from), new TouchPoint(PageSwipe, from + way), new TouchPoint(PageSwipe + Rest, from + way) });
        return null;
    }

    private static string? ListScroll(ScriptedInputSource input, ScrollRect list, ScrollDirection d, Vector2 screen)
    {
        var vertical = Vertical(d);
        if (vertical ? !list.Vertical : !list.Horizontal)
            return WrongWay + (vertical ? "the list scrolls only left and right" : "the list scrolls only up and down");
        if (list.IsDragging || list.Velocity.Length() > 20f) return "the list is still moving";
        var view = list.ViewRect;
        var content = list.Content!;
        var hidden = vertical ? content.WorldBounds.Height - view.WorldBounds.Height : content.WorldBounds.Width - view.WorldBounds.Width;
        if (hidden <= 1f) return "the whole list is in view";
        // Normalised positions: 0 at the bottom (or left) end, 1 at the top (or right) end.
        var at = vertical ? list.VerticalNormalizedPosition : list.HorizontalNormalizedPosition;
        var toEnd = d is ScrollDirection.Down or ScrollDirection.Left ? at : 1f - at;
        if (toEnd * hidden <= 1f) return ListEnd;
        var size = Size(view.SceneObject, screen);
        var way = FingerWay(d, (vertical ? size.Y : size.X) * ViewShare);
        Drag(input, Middle(view.SceneObject, screen) - way / 2f, way);
        return null;
    }

    private static void Drag(ScriptedInputSource input, Vector2 from, Vector2 way)
    {
        var near = from + way * (1f - CreepShare);
        var to = from + way;
        input.Swipe(new[]
        {
            new TouchPoint(0f, from), new TouchPoint(Press, from), new TouchPoint(Press + DragTime, near),
            new TouchPoint(Press + DragTime + Creep, to), new TouchPoint(Press + DragTime + Creep + Rest, to),
        });
    }
}
