/*
 * Clones a card per team in OnStart, then checks the strip each frame: once it is slow and not
 * held, an index is worked out from its offset, the strip is moved to the position computed for
 * that index and the select button may appear. A click on the button marks the card and hands its
 * id to TeamSelection.OnTeamSelected. teamElements and teamIds are filled together and share their
 * indexes, so both must change in step.
 */
using System.Numerics;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>
/// A horizontal strip of team cards that snaps to the card in the middle once it slows down and offers that team
/// to the screen for choosing a team.
/// </summary>
public sealed class TeamSelectionSlider : Behaviour
{
    private UIController? _uiController;
    public TeamSelection? teamSelectionScreen;
    public RectTransform? teamElement;
    public int teamAmount = 15;
    public List<RectTransform> teamElements = new();
    public List<int> teamIds = new();
    public RectTransform? content;
    public ScrollRect? scrollRectTransform;
    /// <summary>
    /// Compared with the absolute horizontal velocity, so it holds for both directions.
    /// </summary>
    public float stopSlidingSpeed = 300f;
    public int middleElementIndex;
    public bool isDraging;
    public float lerpSpeed;
    public Vector2 scrollRectSize;
    public SceneObject? selectButton;
    public int currentSelectedElement;

    private GridLayoutGroup? Grid => content?.SceneObject.GetComponent<GridLayoutGroup>();
    /// <summary>
    /// The grid's cell size wins over the template's own width, and 0 is left when neither is
    /// there.
    /// </summary>
    private float CardWidth => Grid?.CellSize.X ?? teamElement?.SizeDelta.X ?? 0f;
    private float Spacing => Grid?.Spacing.X ?? 0f;

    public override void OnStart()
    {
        if (scrollRectTransform is null || content is null || teamElement is null) return;
        scrollRectSize = scrollRectTransform.ViewRect.SizeDelta;
        // Centres the first card in the view: a view 800 wide and a card 200 wide give a padding
        // of 300. The cast drops any fraction.
        if (Grid is { } grid) grid.Padding.Left = (int)(scrollRectSize.X / 2f - CardWidth / 2f);
        var teams = ApplicationController.Instance?.DataBaseHolder?.TeamsList;
        var icons = ApplicationController.Instance?.ContentProvider;
        if (teams is null) return;
        foreach (var team in teams)
        {
            var card = Objects.Instantiate(teamElement, content);
            card.SceneObject.SetActive(true);
            if (card.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon) icon.Sprite = icons?.GetTeamIcon(team.TeamId);
            if (card.Find("Name")?.SceneObject.GetComponent<Text>() is { } name) name.Content = team.Name;
            teamElements.Add(card);
            teamIds.Add(team.TeamId);
        }
        teamAmount = teams.Count;
        content.SizeDelta = new Vector2((CardWidth + Spacing) * (teamAmount - 1), content.SizeDelta.Y);
    }

    public override void OnFrame() => checkSlidingStatus();

    private void checkSlidingStatus()
    {
        if (scrollRectTransform is null || content is null || teamAmount == 0) return;
        var x = content.AnchoredPosition.X;
        var v = scrollRectTransform.Velocity.X;
        if (MathF.Abs(v) < stopSlidingSpeed && !isDraging)
        {
            scrollRectTransform.StopMovement();
            var step = CardWidth + Spacing * (teamAmount - 1) / teamAmount;
            middleElementIndex = step > 0f ? (int)MathF.Abs((x - 0.5f * content.SizeDelta.X) / step) - 15 : 0;
            LerpToMiddleElement();
            if (middleElementIndex == currentSelectedElement) return;
            selectButton?.SetActive(true);
        }
        else
        {
            selectButton?.SetActive(false);
        }
    }

    private void LerpToMiddleElement()
    {
        if (content is null) return;
        // The bounds also hold without cards: the upper one becomes 0 instead of -1, which
        // Math.Clamp would reject with an exception.
        middleElementIndex = Math.Clamp(middleElementIndex, 0, Math.Max(0, teamElements.Count - 1));
        content.AnchoredPosition = new Vector2(-(Spacing * (middleElementIndex - 1) + CardWidth * middleElementIndex), content.SizeDelta.Y);
    }

    public void OnBeginDrag() => isDraging = true;

    public void OnEndDrag() => isDraging = false;

    public void OnSelectButtonClick()
    {
        if (teamElements.Count == 0) return;
        // currentSelectedElement still names the earlier card here, so its mark must go before the
        // index is overwritten. Choosing the same card again ends with it marked, as the mark is
        // set last.
        teamElements[currentSelectedElement].Find("Selected")?.SceneObject.SetActive(false);
        teamElements[middleElementIndex].Find("Selected")?.SceneObject.SetActive(true);
        currentSelectedElement = middleElementIndex;
        selectButton?.SetActive(false);
        teamSelectionScreen?.OnTeamSelected(teamIds[middleElementIndex]);
    }
}
