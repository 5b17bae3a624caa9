/*
 * Mirrors the flight settings of GoalKeeperHorizontalFly on a panel and sends the user's changes
 * back to it. Static events bring in the distance and who controls the keeper; the slider, the
 * toggle and the two step buttons act on the shared fly component, and do nothing to it while
 * there is none.
 */
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>A tuning panel for the flight distance with buttons for stepping by hand; not placed in shipped scenes.</summary>
public sealed class GKHorizontalFlyDebug : Behaviour
{
    public static GKHorizontalFlyDebug? share;

    private Slider? _sliderGKDeltaDistance;
    private Text? _labelGKDeltaDistance;
    private Button? _buttonGKLeft;
    private Button? _buttonGKRight;
    private Button? _buttonShoot;

    static GKHorizontalFlyDebug()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public override void OnCreate()
    {
        share = this;
        // Joined at creation because the fly component raises its first distance from its own
        // start, which would be missed by a later subscription.
        GoalKeeperHorizontalFly.EventChangeFlyDistance += OnChangeFlyDistance;
        GoalKeeperHorizontalFly.EventChangeIsAIControl += OnChangeIsAIControl;
    }

    public override void OnStart()
    {
        _sliderGKDeltaDistance?.OnValueChanged.AddListener(OnValueChangedDeltaDistance);
        _buttonGKLeft?.OnClick.AddListener(OnClickLeft);
        _buttonGKRight?.OnClick.AddListener(OnClickRight);
    }

    public override void OnDestroy()
    {
        GoalKeeperHorizontalFly.EventChangeFlyDistance -= OnChangeFlyDistance;
        GoalKeeperHorizontalFly.EventChangeIsAIControl -= OnChangeIsAIControl;
        if (share == this) share = null;
    }

    public void OnChangeIsAIControl(bool isAIControl)
    {
        // The step buttons show only while the user controls the keeper, the shoot button only
        // while the computer does.
        _buttonGKLeft?.SceneObject.SetActive(!isAIControl);
        _buttonGKRight?.SceneObject.SetActive(!isAIControl);
        _buttonShoot?.SceneObject.SetActive(isAIControl);
    }

    /// <summary>
    /// Set silently, so the slider's handler does not write the distance back to the component that
    /// has just reported it.
    /// </summary>
    public void OnChangeFlyDistance(float value) => _sliderGKDeltaDistance?.SetValueWithoutNotify(value);

    public void OnValueChangedDeltaDistance(float value)
    {
        // Undoes the quarter scale that setFlyDistance uses for its event: a distance of 0.5
        // arrives as 0.125, and 4 * 0.125 is 0.5 again.
        var distance = 4f * value;
        if (GoalKeeperHorizontalFly.share is { } fly) fly._deltaDistance = distance;
        if (_labelGKDeltaDistance is not null) _labelGKDeltaDistance.Content = distance.ToString("0.##", global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnToggle_BeGoalKeeper(bool value)
    {
        // The toggle means that the user keeps goal, hence the negation. The setter then raises
        // the event that switches this panel's buttons.
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = !value;
    }

    public void OnClickLeft() => GoalKeeperHorizontalFly.share?.MoveGKToLeft();

    public void OnClickRight() => GoalKeeperHorizontalFly.share?.MoveGKToRight();
}
