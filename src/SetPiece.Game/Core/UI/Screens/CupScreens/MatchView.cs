/*
 * Shows one match and is reused for different matches, so its state has to be cleared between
 * uses. Initialize writes the names and icons but no goals; a caller adds these through the score
 * setters and fades the loser through SetMask. Reset brings the texts, fading and backgrounds back
 * to a neutral state and should come before new data, since it blanks the names and goals. Scene
 * references may be null, and the setters then skip them. Highlight colours, scale factor and
 * result icons come from the shared OldUIController instance.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using System.Globalization;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>
/// One match of the cup screens: both sides' icons and names (always in capitals), the goals, the loser's faded
/// icon and the background behind the user's side.
/// </summary>
public sealed class MatchView : Behaviour, IHighlightable
{
    public const float LoserIconAlpha = 0.4f;
    /// <summary>
    /// Stands in the goal fields after Reset until a score is set, so an unplayed match differs
    /// from one with 0 goals.
    /// </summary>
    public const string NoScore = "-";

    private Image? _homeTeamIconHolder;
    private Image? _guestTeamIconHolder;
    private Text? _homeTeamNameHolder;
    private Text? _guestTeamNameHolder;
    private Image? _homeTeamScoreHolder;
    private Image? _guestTeamScoreHolder;
    private Text? _unplayedMatchLabelHolder;
    /// <summary>
    /// Texts shown for a played match; SetMatchViewDependingOnResult switches them opposite to the
    /// unplayed label.
    /// </summary>
    private Text[] _completedMatchElements = Array.Empty<Text>();
    private Text? _homeScoreHolder;
    private Text? _guestScoreHolder;
    private SceneObject? _homeMatchResultMask;
    private SceneObject? _guestMatchResultMask;
    private SceneObject? _homeTeamHighlightedBackground;
    private SceneObject? _guestTeamHighlightedBackground;

    public Image? HomeTeamIconHolder => _homeTeamIconHolder;
    public Image? GuestTeamIconHolder => _guestTeamIconHolder;
    public Text? HomeTeamNameHolder => _homeTeamNameHolder;
    public Text? GuestTeamNameHolder => _guestTeamNameHolder;
    public Text? HomeScoreHolder => _homeScoreHolder;
    public Text? GuestScoreHolder => _guestScoreHolder;
    public SceneObject? HomeTeamHighlightedBackground => _homeTeamHighlightedBackground;
    public SceneObject? GuestTeamHighlightedBackground => _guestTeamHighlightedBackground;

    /// <summary>
    /// Looked up on each use, not cached, and may be null; the colour methods then change nothing.
    /// </summary>
    private static OldUIController? Style => OldUIController.Instance;

    /// <summary>
    /// Goals are not written here: after a Reset they stay at the no-score sign until the caller
    /// sets them. Without a content provider both icon sprites become null.
    /// </summary>
    public void Initialize(Match<Team> match, bool useShortNames)
    {
        var content = ApplicationController.Instance?.ContentProvider;
        SetHomeTeamIcon(content?.GetTeamIcon(match.HomeTeam.TeamId));
        SetHomeTeamName(useShortNames ? match.HomeTeam.ShortName : match.HomeTeam.Name);
        SetGuestTeamIcon(content?.GetTeamIcon(match.GuestTeam.TeamId));
        SetGuestTeamName(useShortNames ? match.GuestTeam.ShortName : match.GuestTeam.Name);
        SetMatchResult(match.Result);
    }

    public void SetHomeTeamIcon(Sprite? sprite)
    {
        if (_homeTeamIconHolder is not null) _homeTeamIconHolder.Sprite = sprite;
    }

    public void SetGuestTeamIcon(Sprite? sprite)
    {
        if (_guestTeamIconHolder is not null) _guestTeamIconHolder.Sprite = sprite;
    }

    public void SetHomeTeamName(string name)
    {
        // Invariant capitals keep the spelling the same whatever the device's language; the name
        // itself must not be null.
        if (_homeTeamNameHolder is not null) _homeTeamNameHolder.Content = name.ToUpperInvariant();
    }

    public void SetGuestTeamName(string name)
    {
        if (_guestTeamNameHolder is not null) _guestTeamNameHolder.Content = name.ToUpperInvariant();
    }

    public void SetHomeScore(int score)
    {
        if (_homeScoreHolder is not null) _homeScoreHolder.Content = score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetGuestScore(int score)
    {
        if (_guestScoreHolder is not null) _guestScoreHolder.Content = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The score icons keep what the scene gives them.</summary>
    public void SetMatchResult(MatchResult matchResult)
    {
    }

    /// <summary>Fades the loser's icon; results are seen from the home side.</summary>
    public void SetMask(MatchResult matchResult)
    {
        switch (matchResult)
        {
            // A home defeat fades the home icon and leaves the guest's alpha alone. A view that
            // last showed the opposite result therefore needs a Reset first, or both icons stay
            // faded.
            case MatchResult.Lose:
                SetAlpha(_homeTeamIconHolder, LoserIconAlpha);
                break;
            case MatchResult.Won:
                SetAlpha(_guestTeamIconHolder, LoserIconAlpha);
                break;
            // None is the value that restores full opacity, which Reset relies on. A draw has no
            // case, so it leaves both alphas as they are.
            case MatchResult.None:
                SetAlpha(_homeTeamIconHolder, 1f);
                SetAlpha(_guestTeamIconHolder, 1f);
                break;
        }
    }

    /// <summary>
    /// Team icon sprites, name colours and icon scale are not touched; new sprites come with the
    /// next Initialize.
    /// </summary>
    public void Reset()
    {
        if (_homeTeamScoreHolder is not null) _homeTeamScoreHolder.Sprite = Style?.DefaultMatchResultIcon;
        if (_guestTeamScoreHolder is not null) _guestTeamScoreHolder.Sprite = Style?.DefaultMatchResultIcon;
        SetMatchResult(MatchResult.None);
        if (_homeTeamNameHolder is not null) _homeTeamNameHolder.Content = "";
        if (_guestTeamNameHolder is not null) _guestTeamNameHolder.Content = "";
        SetMask(MatchResult.None);
        if (_homeScoreHolder is not null) _homeScoreHolder.Content = NoScore;
        if (_guestScoreHolder is not null) _guestScoreHolder.Content = NoScore;
        _homeTeamHighlightedBackground?.SetActive(false);
        _guestTeamHighlightedBackground?.SetActive(false);
    }

    public void SetActive(bool state) => SceneObject.SetActive(state);

    /// <summary>
    /// Side 0 is home and any other value is guest. Both backgrounds go off first, so at most one
    /// side is marked; of two calls in a row the later one wins.
    /// </summary>
    public void HighlightBackground(int side)
    {
        ResetBackgroundState();
        var background = side == 0 ? _homeTeamHighlightedBackground : _guestTeamHighlightedBackground;
        background?.SetActive(true);
    }

    public void Highlight(int index)
    {
        // Clears the other name's highlight first, so moving from index 0 to index 1 does not
        // leave both names highlighted.
        ResetFieldsHighlightState();
        if ((index == 0 ? _homeTeamNameHolder : _guestTeamNameHolder) is { } name && Style is { } style) name.Color = style.HighlightColor;
    }

    /// <summary>
    /// Sets the default colour whatever the name's present colour is, unlike
    /// ResetFieldsHighlightState, which changes just the names that carry the highlight colour.
    /// </summary>
    public void UnHighlight(int index)
    {
        if ((index == 0 ? _homeTeamNameHolder : _guestTeamNameHolder) is { } name && Style is { } style) name.Color = style.DefaultColor;
    }

    public void ResetFieldsHighlightState()
    {
        if (Style is not { } style) return;
        // The highlight is recognised by its colour, as no flag is kept; a name in some other
        // colour keeps it.
        foreach (var name in new[] { _homeTeamNameHolder, _guestTeamNameHolder })
            if (name is not null && name.Color == style.HighlightColor) name.Color = style.DefaultColor;
    }

    public void ResetBackgroundState()
    {
        if (_homeTeamHighlightedBackground is { ActiveSelf: true } home) home.SetActive(false);
        if (_guestTeamHighlightedBackground is { ActiveSelf: true } guest) guest.SetActive(false);
    }

    public void SetMatchViewDependingOnResult(MatchResult matchResult)
    {
        // Every result but None counts as played, a draw included.
        var played = matchResult != MatchResult.None;
        _unplayedMatchLabelHolder?.SceneObject.SetActive(!played);
        foreach (var element in _completedMatchElements) element.SceneObject.SetActive(played);
    }

    /// <summary>
    /// The factor multiplies the icon's present scale, so calls add up: with a factor of 1.5, a
    /// scale of 1 becomes 1.5 and then 2.25. Z is kept, and without a style the factor is 1.
    /// </summary>
    public void HighlightIcon(Image icon)
    {
        var factor = Style?.HighlightIconScaleFactor ?? 1f;
        var scale = icon.Transform.LocalScale;
        icon.Transform.LocalScale = new global::System.Numerics.Vector3(scale.X * factor, scale.Y * factor, scale.Z);
    }

    /// <summary>
    /// Gives null when there is no style instance and throws for a value outside the four results.
    /// </summary>
    public Sprite? GetScoreIcon(MatchResult matchResult) => matchResult switch
    {
        MatchResult.Won => Style?.VictoryMatchResultIcon,
        MatchResult.Lose => Style?.DefeatMatchResultIcon,
        MatchResult.Draw => Style?.DrawMatchResultIcon,
        MatchResult.None => Style?.DefaultMatchResultIcon,
        _ => throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null),
    };

    private static void SetAlpha(Image? icon, float alpha)
    {
        // WithAlpha changes the opacity while the icon keeps its tint.
        if (icon is null) return;
        icon.Color = icon.Color.WithAlpha(alpha);
    }
}
