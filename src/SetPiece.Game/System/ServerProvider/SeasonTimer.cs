using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using Assets.Content.Scripts.System.ServerProvider.SQLite;

namespace Assets.Content.Scripts.System;

/// <summary>
/// Counts down the time left in the rating season, one second of game time at a time, as the back-end last
/// reported it. At zero outside a match it asks for the season to be reloaded; during a match it only notes
/// that the season has ended. When the reload is done it shows the season-completed screen (for a new season with
/// known finalists) and counts again.
/// </summary>
public sealed class SeasonTimer : Behaviour
{
    private static SeasonTimer? _instance;

    private int _days;
    private int _hours;
    private int _minutes;
    private int _seconds;
    private bool _seasonEnded;
    private bool _subscribed;
    private SeasonEndTime? _reloadAskedFor;

    static SeasonTimer()
    {
        Runtime.RegisterStaticReset(() => _instance = null);
    }

    public static SeasonTimer? Instance => _instance;

    /// <summary>The count reached zero during a match; the game manager asks for the reload back in the menu.</summary>
    public bool SeasonEnded => _seasonEnded;

    /// <summary>The running count: seconds left.</summary>
    public int SecondsLeft => _seconds;

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(SeasonTimer)}][Initialize]");
        _instance = this;
        Objects.KeepAcrossLoads(this);
        if (!_subscribed && EventsHolder.Instance is { } hub)
        {
            _subscribed = true;
            hub.ReloadSeasonFinalDataEvent += ResetTimer;
        }
        ReadTimeLeft();
        StartRoutine(Count());
    }

    /// <summary>Starts a further counting routine beside any running one.</summary>
    public void StartTimer() => StartRoutine(Count());

    /// <summary>The season request, made by the game manager once back in the menu.</summary>
    public void FinilizeTimer() => ReloadSeasonFinalData();

    public void ResetTimer()
    {
        _seasonEnded = false;
        var app = ApplicationController.Instance;
        if (ApplicationController.SeasonCompletedToShow(app?.DataBaseHolder))
        {
            app!.UiController?.ShowScreen(ScreenType.SeasonCompletedScreen);
            app.DataBaseHolder!.SeasonEnd = false;
        }
        ReadTimeLeft();
        StartRoutine(Count());
    }

    public void DEBUG_UpdateTimerValues()
    {
        _days = 0;
        _hours = 0;
        _minutes = 1;
        _seconds = 10;
    }

    public override void OnDestroy()
    {
        if (_subscribed && Objects.FindFirst<EventsHolder>() is { } hub) hub.ReloadSeasonFinalDataEvent -= ResetTimer;
        _subscribed = false;
        if (_instance == this) _instance = null;
    }

    private void ReadTimeLeft()
    {
        var end = ApplicationController.Instance?.DataBaseHolder?.SeasonEndTime ?? new SeasonEndTime();
        _days = end.Days;
        _hours = end.Hours;
        _minutes = end.Minutes;
        // A hostile answer of many days must not wrap round.
        _seconds = (int)Math.Clamp(_hours * 3600L + _minutes * 60L + _days * 86400L, int.MinValue, int.MaxValue);
    }

    private IEnumerator Count()
    {
        while (_seconds > 0)
        {
            yield return Wait.Seconds(1f);
            _seconds--;
        }
        if (ApplicationController.IsGame) _seasonEnded = true;
        else ReloadSeasonFinalData();
    }

    private void ReloadSeasonFinalData()
    {
        // One reload per season end time: a back-end that still reports no time left is not asked again and again.
        var end = ApplicationController.Instance?.DataBaseHolder?.SeasonEndTime ?? new SeasonEndTime();
        if (_reloadAskedFor is { } asked && asked.SeasonId == end.SeasonId && asked.Days == end.Days && asked.Hours == end.Hours
            && asked.Minutes == end.Minutes)
        {
            _seasonEnded = false;
            return;
        }
        _reloadAskedFor = end;
        Log.Info($"[{nameof(SeasonTimer)}][ReloadSeasonFinalData]Enter Method");
        ApplicationController.Instance?.ServerProvider?.ReloadSeasonFinalData();
    }
}
