/*
 * Pages through a strip of equal-sized children by moving their container. OnStart measures the
 * pages, stores for each one the container position that brings it into view, and jumps to the
 * starting page. Later the buttons, or a swipe found in OnFrame, switch the target page on and
 * call LerpToPage, which sets the goal that Glide approaches over the following frames. Icons and
 * extra elements follow the page nearest to the container, so they track what is seen, while
 * _currentPage already names the destination.
 */
using System.Numerics;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;
using PlatformInput = SetPiece.Platform.Input.Input;
using PlatformScreen = SetPiece.Platform.Input.Screen;

public enum Swipe { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>
/// A pager over equally sized pages (the children of its container): one page shown at a time, a glide to the
/// chosen page, a swipe across the screen to the page before or after, page icons and one extra element per page.
/// A scroll view beside it moves the container while a finger drags; the pager itself only glides and marks.
/// </summary>
public sealed class ScrollSnapRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float SnapDistanceSquared = 0.25f;

    private int startingPage;
    private float fastSwipeThresholdTime = 0.3f;
    private int fastSwipeThresholdDistance = 100;
    private float decelerationRate = 10f;
    private SceneObject? prevButton;
    private SceneObject? nextButton;
    private Sprite? unselectedPage;
    private Sprite? selectedPage;
    private Transform? pageSelectionIcons;
    private Transform? additionalElements;
    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    private int _fastSwipeThresholdMaxLimit;
    private Swipe swipeDirection = Swipe.None;
    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;
    private float minSwipeLength = 100f;
    private float activationDistance = 0.2f;
    private SceneObject[] _pageRoots = Array.Empty<SceneObject>();
    private bool _horizontal = true;
    private int _pageCount;
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private readonly List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    private int _previousPageSelectionIndex = -1;
    private readonly List<Image> _pageSelectionImages = new();
    private bool _showAdditionalElements;
    private int _previousAdditionalElementsIndex = -1;
    private readonly List<SceneObject> _additionalelements = new();
    private UIController? _uiController;
    private bool init;
    /// <summary>
    /// True from a press seen by DetectSwipe until the pointer is up or the pager is disabled;
    /// without it firstPressPos could be left over from an earlier press.
    /// </summary>
    private bool _pressSeen;

    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;
    public int StartingPage => startingPage;
    public Swipe SwipeDirection => swipeDirection;
    public bool IsGliding => _lerp;
    public bool IsDragging => _dragging;
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;
    public int MarkedPage => _previousPageSelectionIndex;
    public int ShownElementPage => _previousAdditionalElementsIndex;
    public int PageWidthLimit => _fastSwipeThresholdMaxLimit;

    public override void OnStart()
    {
        _scrollRectRect = SceneObject.UseTransform<RectTransform>();
        _pageCount = _container is null ? 0 : _container.ChildCount;
        _lerp = false;
        // Order matters: SetPage reads the positions stored here, and the two Init calls must fill
        // their lists before the selections below can mark anything.
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        InitAdditionalElements();
        SetPageSelection(startingPage);
        SetAdditionalElementSelection(startingPage);
        if (nextButton?.GetComponent<Button>() is { } next) next.OnClick.AddListener(NextScreen);
        if (prevButton?.GetComponent<Button>() is { } previous) previous.OnClick.AddListener(PreviousScreen);
        HideAllPagesExceptCurrent();
    }

    private void SetPagePositions()
    {
        _pagePositions.Clear();
        if (_container is null || _scrollRectRect is null) return;
        var size = _scrollRectRect.Size;
        var width = (int)size.X;
        var height = (int)size.Y;
        var n = _pageCount;
        int offsetX = 0, offsetY = 0, containerWidth = 0, containerHeight = 0;
        if (_horizontal)
        {
            containerWidth = n * width;
            offsetX = width / 2;
            _fastSwipeThresholdMaxLimit = width;
        }
        else
        {
            containerHeight = n * height;
            offsetY = height / 2;
            _fastSwipeThresholdMaxLimit = height;
        }
        var newSize = new Vector2(containerWidth, containerHeight);
        _container.SizeDelta = newSize;
        _container.AnchoredPosition = new Vector2(containerWidth / 2, containerHeight / 2);
        for (var i = 0; i < n; i++)
        {
            if (_container.GetChild(i) is not RectTransform child) continue;
            // Places are measured from the container's centre. With 3 pages 400 wide the container
            // is 1200 and offsetX 200, so the pages sit at -400, 0 and 400. Vertical pages run
            // downward: 3 pages 300 high sit at 300, 0 and -300.
            var place = _horizontal
                ? new Vector2(offsetX - containerWidth / 2 + i * width, 0f)
                : new Vector2(0f, containerHeight / 2 - offsetY - i * height);
            child.AnchoredPosition = place;
            // The container moves opposite to the page it has to show: the page at -400 needs a
            // container position of 400.
            _pagePositions.Add(-place);
        }
    }

    private void InitPageSelection()
    {
        _pageSelectionImages.Clear();
        // Icons are used only when both sprites are set and there is exactly one icon per page,
        // since an icon is picked by page number.
        _showPageSelection = unselectedPage is not null && selectedPage is not null
            && pageSelectionIcons is not null && pageSelectionIcons.ChildCount == _pageCount;
        if (!_showPageSelection) return;
        _previousPageSelectionIndex = -1;
        for (var i = 0; i < pageSelectionIcons!.ChildCount; i++)
        {
            if (pageSelectionIcons.GetChild(i).SceneObject.GetComponent<Image>() is { } image) _pageSelectionImages.Add(image);
        }
    }

    private void InitAdditionalElements()
    {
        _additionalelements.Clear();
        _showAdditionalElements = unselectedPage is not null && selectedPage is not null
            && additionalElements is not null && additionalElements.ChildCount == _pageCount;
        if (!_showAdditionalElements) return;
        _previousAdditionalElementsIndex = -1;
        for (var i = 0; i < additionalElements!.ChildCount; i++) _additionalelements.Add(additionalElements.GetChild(i).SceneObject);
    }

    public override void OnFrame()
    {
        if (_lerp) Glide();
        DetectSwipe();
    }

    private void Glide()
    {
        if (_container is null)
        {
            _lerp = false;
            return;
        }
        // The share of the remaining distance covered this frame: at rate 10 a 0.02 s frame gives
        // 0.2. The cap at 1 makes a long frame, such as 0.3 s giving 3, land on the target and not
        // past it.
        var t = Math.Min(decelerationRate * GameTime.DeltaTime, 1f);
        _container.AnchoredPosition = Vector2.Lerp(_container.AnchoredPosition, _lerpTo, t);
        // Each step covers only a share of what is left, so the approach slows without quite
        // arriving. Within half a unit (0.25 when squared) the container is put exactly on target
        // and the glide ends.
        if (Vector2.DistanceSquared(_container.AnchoredPosition, _lerpTo) < SnapDistanceSquared)
        {
            _container.AnchoredPosition = _lerpTo;
            _lerp = false;
        }
        MarkNearestPage();
    }

    private void MarkNearestPage()
    {
        var nearest = GetNearestPage();
        if (_showPageSelection) SetPageSelection(nearest);
        if (_showAdditionalElements) SetAdditionalElementSelection(nearest);
    }

    /// <summary>
    /// Acts once per recorded direction: after one is set, further movement is ignored until a
    /// release, or on a device with a gyroscope a touch count other than one, resets it to None.
    /// </summary>
    private void DetectSwipe()
    {
        if (PlatformInput.GetPointerDown())
        {
            firstPressPos = PlatformInput.PointerPosition;
            _pressSeen = true;
        }
        if (PlatformInput.GetPointerUp()) swipeDirection = Swipe.None;
        if (!PlatformInput.GetPointer() || (PlatformInput.HasGyroscope && PlatformInput.TouchCount != 1))
        {
            swipeDirection = Swipe.None;
            // Only lifting the pointer forgets the press; a second finger resets the direction but
            // leaves the start of the press in place.
            if (!PlatformInput.GetPointer()) _pressSeen = false;
            return;
        }
        // A press that began while the pager was hidden has no start of its own here: it turns no page.
        if (swipeDirection != Swipe.None || !_pressSeen) return;
        currentSwipe = PlatformInput.PointerPosition - firstPressPos;
        // The distance needed grows with the screen: at a height of 1000 the pointer must travel
        // 200, in whatever direction.
        if (currentSwipe.Length() < activationDistance * PlatformScreen.Height) return;
        // Equal distances count as vertical. A vertical swipe is only recorded, which also stops
        // the rest of that movement from turning a page.
        if (Math.Abs(currentSwipe.X) > Math.Abs(currentSwipe.Y))
        {
            int target;
            if (currentSwipe.X > 0f)
            {
                swipeDirection = Swipe.Right;
                target = _currentPage - 1;
            }
            else
            {
                swipeDirection = Swipe.Left;
                target = _currentPage + 1;
            }
            // Must come before LerpToPage, which hides the other pages but does not switch the
            // target on. Past an end, such as -1 on the first page, this call does nothing and
            // LerpToPage clamps back to page 0.
            SetPageActiveState(target, true);
            LerpToPage(target);
        }
        else
        {
            swipeDirection = currentSwipe.Y > 0f ? Swipe.Up : Swipe.Down;
        }
    }

    /// <summary>
    /// With no pages the upper bound stays 0, because Math.Clamp throws when the maximum is below
    /// the minimum.
    /// </summary>
    private int Clamp(int index) => Math.Clamp(index, 0, Math.Max(0, _pageCount - 1));

    public void SetPage(int index)
    {
        GameLogger.WriteLog($"[{nameof(ScrollSnapRect)}][SetPage]{index}");
        index = Clamp(index);
        if (_container is not null && index < _pagePositions.Count) _container.AnchoredPosition = _pagePositions[index];
        _currentPage = index;
    }

    /// <summary>
    /// The page number changes at once and the container follows in Glide. The page being left is
    /// hidden right here, not when the glide ends.
    /// </summary>
    public void LerpToPage(int index)
    {
        index = Clamp(index);
        if (index < _pagePositions.Count)
        {
            _lerpTo = _pagePositions[index];
            _lerp = true;
        }
        _currentPage = index;
        HideAllPagesExceptCurrent();
    }

    public void NextScreen()
    {
        SetPageActiveState(_currentPage + 1, true);
        LerpToPage(_currentPage + 1);
    }

    public void PreviousScreen()
    {
        SetPageActiveState(_currentPage - 1, true);
        LerpToPage(_currentPage - 1);
    }

    /// <summary>
    /// Compares squared distances to every stored position. On a tie the lower index wins, because
    /// only a strictly smaller distance replaces the best; with no positions the current page is
    /// returned.
    /// </summary>
    public int GetNearestPage()
    {
        if (_container is null || _pagePositions.Count == 0) return _currentPage;
        var position = _container.AnchoredPosition;
        var nearest = _currentPage;
        var best = float.MaxValue;
        for (var i = 0; i < _pagePositions.Count; i++)
        {
            var distance = Vector2.DistanceSquared(position, _pagePositions[i]);
            if (distance < best)
            {
                best = distance;
                nearest = i;
            }
        }
        return nearest;
    }

    // Without icons (or elements) in use the marks are skipped: nothing to draw.
    public void SetPageSelection(int page)
    {
        // Glide asks for this on every frame, so an unchanged page returns early and a change
        // repaints only the old and the new icon.
        if (!_showPageSelection || page == _previousPageSelectionIndex) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count)
            _pageSelectionImages[_previousPageSelectionIndex].Sprite = unselectedPage;
        if (page >= 0 && page < _pageSelectionImages.Count) _pageSelectionImages[page].Sprite = selectedPage;
        _previousPageSelectionIndex = page;
    }

    public void SetAdditionalElementSelection(int page)
    {
        if (!_showAdditionalElements || page == _previousAdditionalElementsIndex) return;
        if (_previousAdditionalElementsIndex >= 0 && _previousAdditionalElementsIndex < _additionalelements.Count)
            _additionalelements[_previousAdditionalElementsIndex].SetActive(false);
        if (page >= 0 && page < _additionalelements.Count) _additionalelements[page].SetActive(true);
        _previousAdditionalElementsIndex = page;
    }

    public void SetPageActiveState(int page, bool state)
    {
        if (page < 0 || page >= _pageRoots.Length || page >= _pageCount) return;
        var root = _pageRoots[page];
        if (root is not null && root.ActiveSelf != state) root.SetActive(state);
    }

    public void HideAllPagesExceptCurrent()
    {
        for (var i = 0; i < _pageRoots.Length; i++)
        {
            if (i != _currentPage) _pageRoots[i]?.SetActive(false);
        }
    }

    public void SetRatingPage()
    {
        if (_uiController is not null)
        {
            // Stored even when no jump follows, because OnStart takes its first page from
            // startingPage.
            startingPage = _uiController.CurrentRatingScreenPageIndex;
            if (init)
            {
                SetPage(startingPage);
                SetPageSelection(startingPage);
                SetAdditionalElementSelection(startingPage);
            }
        }
        SetPageActiveState(_currentPage, true);
    }

    public void lerpToSwipePosition(float dx)
    {
        if (_container is null) return;
        var local = _container.LocalPosition;
        var target = new Vector3(local.X + dx, local.Y, 0f);
        // Moves nine tenths of the way in a single call, so a dx of 100 shifts the container by
        // 90.
        _container.LocalPosition = Vector3.Lerp(local, target, 0.9f);
    }

    /// <summary>
    /// DetectSwipe cannot see a release while the pager is disabled, so the press is dropped here
    /// and a new one is needed.
    /// </summary>
    public override void OnDisable() => _pressSeen = false;

    public void OnBeginDrag(PointerEventData data)
    {
        // A running glide would pull the container back toward _lerpTo against the finger.
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = GameTime.RealtimeSinceStartup;
            _startPosition = _container?.AnchoredPosition ?? Vector2.Zero;
            return;
        }
        MarkNearestPage();
    }

    public void OnEndDrag(PointerEventData data) => _dragging = false;
}
