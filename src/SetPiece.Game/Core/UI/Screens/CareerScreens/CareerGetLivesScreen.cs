/*
 * Lets the player watch adverts for points or a heart refill, and runs the countdown to the next
 * timed refill. The moment of the last refill is saved to a file; ProceedTimer works out from it
 * how much of the period is left and starts the timer. While the screen is open the timer's
 * updates drive UpdateTimeValue for the label and ProceedHeart for the refill at zero. Initialize
 * subscribes both handlers and Close removes them, with _signed keeping the two in step.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Where rating points are earned by a rewarded advert (40 a time), beside the hearts and the countdown of the hourly
/// refill. Hearts are endless: the refills only play their animation and the label always reads "∞".
/// </summary>
public sealed class CareerGetLivesScreen : MenuScreen
{
    public const string TimerSaveKey = "/tm_hrt.binary";
    public const int PointsForAd = 40;
    public const int LabelFontSize = 70;
    public const int RefillLabelFontSize = 250;
    public const float RefillAnimationDelay = 0.5f;
    public const float RefillAnimationPerHeart = 0.03f;
    private const string WatchedAdCategory = "Watched_Ad";

    private Text? _livesTotalHolder;
    private Text? _timeValue;
    private Text? _currentPointsValue;
    private int _periodValue = 3600;
    private int _livesForTimeValue = 5;
    private int _livesForAdValue = 10;
    private UniversalTimer? _universalTimer;
    private SceneObject? _timeRefillAnimation;
    private SceneObject? _adRefillAnimation;
    private Button? _closeButton;
    private Button? _watchAdForCurrencyButton;
    private Button? _watchAdForHeartsButton;
    private int _secondsCount;
    private DateTime _lastDateTime;
    /// <summary>
    /// True while both timer handlers are attached. It stops a second Initialize without a Close
    /// from attaching them again, which would run each refill twice.
    /// </summary>
    private bool _signed;

    public int SecondsCount => _secondsCount;

    protected override void BindButtons()
    {
        Bind(_closeButton, Close);
        Bind(_watchAdForCurrencyButton, OnWatchAdForCurrencyButtonClicked);
        Bind(_watchAdForHeartsButton, OnWatchAdForHeartsButtonClicked);
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(CareerGetLivesScreen));
        if (!_signed && _universalTimer is { } timer)
        {
            timer.OnTimerUpdated += UpdateTimeValue;
            timer.OnTimerUpdated += ProceedHeart;
            _signed = true;
        }
        ProceedTimer();
        // Runs after ProceedTimer and passes no size, so the large font that a refill may just
        // have set is kept.
        SetEndlessLabel(null);
        UpdateBalance();
        Analytics.LogScreen("Get_Hearts");
    }

    public void Close()
    {
        Click(Assets.Content.Scripts.Core.Sound.SoundManager.SCREEN_TRANSITION_SOUND_NAME, 0.4f);
        if (_universalTimer is { } timer)
        {
            // The timer is stopped and both handlers detached, so no refill runs while the screen
            // is closed. The next Initialize makes up for the time away from the saved moment.
            timer.StopTimer();
            timer.OnTimerUpdated -= UpdateTimeValue;
            timer.OnTimerUpdated -= ProceedHeart;
        }
        _signed = false;
        CloseShownScreen();
    }

    public void OnWatchAdForCurrencyButtonClicked() => WatchAd(() =>
    {
        // The points are sent only from the success callback. A failed advert is logged and closes
        // the screen, as does a missing advert service, which WatchAd reports as a failure.
        RewardSystem.SendRewardToServer(PointsForAd);
        LogAd("Get_Currency", true);
        UpdateBalance();
    }, () =>
    {
        LogAd("Get_Currency", false);
        Close();
    });

    public void OnWatchAdForHeartsButtonClicked() => WatchAd(() =>
    {
        Refill(_adRefillAnimation, _livesForAdValue);
        SetEndlessLabel(LabelFontSize);
        // Moves the saved refill moment to now, so the next opening of the screen measures its
        // hour from this advert.
        SaveRefillTime();
        LogAd("Get_hearts", true);
    }, () =>
    {
        LogAd("Get_hearts", false);
        Close();
    });

    public void UpdateBalance()
    {
        // Shows -1 when there is no player data to read.
        if (_currentPointsValue is not null)
            _currentPointsValue.Content = (Data?.PlayerInformation.Ranking ?? -1).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateTimeValue()
    {
        if (_timeValue is null || _universalTimer is not { } t) return;
        // Minutes and Seconds are totals, not remainders, so the larger unit is taken off. At 1
        // hour and 5 minutes Minutes is 65, and 65 - 60 gives "1h 5m"; at 125 seconds the result
        // is "2m 5s".
        _timeValue.Content = t.Hours > 0 || t.Minutes > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", t.Hours, t.Minutes - 60 * t.Hours)
            : string.Format(CultureInfo.InvariantCulture, "{0}m {1}s", t.Minutes, t.Seconds - 60 * t.Minutes);
    }

    public void ProceedHeart()
    {
        // Called on every timer update but acts only when the countdown stands at zero.
        if (_universalTimer is not { Hours: 0, Minutes: 0, Seconds: 0 } timer) return;
        timer.StopTimer();
        Refill(_timeRefillAnimation, _livesForTimeValue);
        SetEndlessLabel(LabelFontSize);
        // Starts a full new period, and the saved moment is set with it so that a later opening
        // agrees with the running countdown.
        timer.StartTimer(_periodValue);
        SaveRefillTime();
    }

    private void ProceedTimer()
    {
        // A first visit has no file, so the period is taken to start now.
        if (!DataManagingUtility<DateTime>.DataExists(TimerSaveKey)) SaveRefillTime();
        _lastDateTime = DataManagingUtility<DateTime>.LoadDataWithBinarryFormatter(TimerSaveKey);
        if (_lastDateTime == default)
        {
            // An unreadable file (already logged and set aside) counts as a missing one.
            SaveRefillTime();
            _lastDateTime = DataManagingUtility<DateTime>.LoadDataWithBinarryFormatter(TimerSaveKey);
        }
        var now = LocalClock.Now;
        // Local clock time is compared, so time spent outside the screen or the game counts
        // towards the refill.
        var elapsed = (now - _lastDateTime).TotalSeconds;
        if (elapsed < 0)
        {
            // A refill time in the future (the clock was set back): the countdown starts again from now, never beyond the period.
            Log.Warning($"[{nameof(CareerGetLivesScreen)}][{nameof(ProceedTimer)}]WARNING: the last refill lies in the future; the countdown starts again");
            SaveRefillTime();
            elapsed = 0;
        }
        // However many periods have passed, only one refill of 5 hearts is made, and a full period
        // starts from now.
        if (elapsed > _periodValue)
        {
            Refill(_timeRefillAnimation, _livesForTimeValue);
            if (_livesTotalHolder is { } label)
            {
                label.Content = LifeContainer.Endless;
                label.BestFitMaxSize = RefillLabelFontSize;
                label.FontSize = RefillLabelFontSize;
                label.Alignment = TextAnchor.UpperCenter;
            }
            _secondsCount = _periodValue;
            SaveRefillTime();
        }
        else
        {
            // The fraction is cut and one more second taken off: 100.4 seconds after a refill
            // leaves 3600 - 100 - 1 = 3499. Right after a refill it gives 3599.
            _secondsCount = _periodValue - (int)elapsed - 1;
        }
        if (_universalTimer is { } timer)
        {
            // Any countdown still running from before is stopped first, so the new length replaces
            // it.
            timer.StopTimer();
            timer.StartTimer(_secondsCount);
        }
        // Fills the time label at once instead of leaving the old text until the timer's next
        // update.
        UpdateTimeValue();
    }

    // Endless hearts keep their count: only the animation plays.
    private void Refill(SceneObject? animation, int hearts)
    {
        if (ArcadeCareer.Instance is { } career && !career.ArcadeDataHolder.PlayerInformation.LivesEndless)
            career.ArcadeDataHolder.ProceedLivesCount(hearts);
        animation?.SetActive(true);
        StartRoutine(HideRefillAnimations(hearts));
    }

    /// <summary>
    /// The wait grows with the hearts: 0.5 + 0.03 × 5 = 0.65 seconds for a timed refill, and 0.8
    /// for the 10 hearts of an advert. Both animations are hidden, so the routine need not know
    /// which was started.
    /// </summary>
    private global::System.Collections.IEnumerator HideRefillAnimations(int hearts)
    {
        yield return Wait.RealSeconds(RefillAnimationDelay);
        yield return Wait.RealSeconds(RefillAnimationPerHeart * hearts);
        _timeRefillAnimation?.SetActive(false);
        _adRefillAnimation?.SetActive(false);
    }

    /// <summary>
    /// Null keeps the label's present font size; a number replaces it.
    /// </summary>
    private void SetEndlessLabel(int? fontSize)
    {
        if (_livesTotalHolder is null) return;
        _livesTotalHolder.Content = LifeContainer.Endless;
        if (fontSize is { } size) _livesTotalHolder.FontSize = size;
    }

    private static void SaveRefillTime() => DataManagingUtility<DateTime>.SaveDataWithBinarryFormatter(LocalClock.Now, TimerSaveKey);

    /// <summary>
    /// Callers always get an answer: with no advert service onFail runs at once, within this call.
    /// </summary>
    private static void WatchAd(Action onSuccess, Action onFail)
    {
        if (ApplicationController.Instance?.VidraAds is { } ads) ads.WatchAd(onSuccess, onFail);
        else onFail();
    }

    private static void LogAd(string action, bool succeeded) =>
        Analytics.LogEvent(WatchedAdCategory, action, succeeded ? "Succeeded" : "Failed", 1);
}
