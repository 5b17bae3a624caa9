/*
 * Listens to the application's event hub while the start-up download runs. Initialize subscribes
 * once, each status event passes through UpdateStatus to the progress line, and the provider's
 * completion event calls Close, which unsubscribes and closes the screen.
 */
using System.Text;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Timing;

/// <summary>The dictionaries' download at start-up: a spinner and the step reached of each kind of download.</summary>
public sealed class LoadingScreen : MenuScreen
{
    private Image? _progressBarHolder;
    private Text? _progressLineHolder;
    private Image? _circleBarIcon;
    private float _fillingStep = 0.05f;
    private float _fillingDelay = 0.1f;
    private readonly StringBuilder _progressLine = new();
    /// <summary>
    /// Highest step for each kind of download, indexed by the number of the status indicator.
    /// </summary>
    private int[] _downloadStatusArgumentMaxValues = { 2, 1, 2, 2, 2 };
    private bool _subscribed;

    public override void Initialize()
    {
        TraceInitialize(nameof(LoadingScreen));
        // The flag keeps a second Initialize from adding the handlers twice; with no hub yet it
        // stays false, so a later call can still subscribe.
        if (_subscribed || EventsHolder.Instance is not { } hub) return;
        _subscribed = true;
        hub.ServerProviderInitializeCompliteEvent += Close;
        hub.ServerDownloadStatusEvent += UpdateStatus;
    }

    /// <summary>
    /// Scaled by the frame time, so the spinner's speed does not depend on the frame rate.
    /// </summary>
    public override void OnFrame() => _circleBarIcon?.Transform.Rotate(0f, 0f, -180f * GameTime.DeltaTime);

    public void UpdateStatus(DownloadStatus downloadStatus)
    {
        var kind = (int)downloadStatus.Indicator;
        // A kind outside the table gets a total of 0: step 1 of kind 0 shows "1/2", of an unknown
        // kind "1/0".
        var total = kind >= 0 && kind < _downloadStatusArgumentMaxValues.Length ? _downloadStatusArgumentMaxValues[kind] : 0;
        UpdateProgressLine(downloadStatus.Index, total);
    }

    public void UpdateProgressLine(int current, int total)
    {
        _progressLine.Clear().Append(current).Append('/').Append(total);
        if (_progressLineHolder is not null) _progressLineHolder.Content = _progressLine.ToString();
    }

    public void UpdateProgressBar(int current, int total)
    {
    }

    public void Close()
    {
        if (_subscribed && EventsHolder.Instance is { } hub)
        {
            hub.ServerProviderInitializeCompliteEvent -= Close;
            hub.ServerDownloadStatusEvent -= UpdateStatus;
        }
        _subscribed = false;
        CloseShownScreen();
    }
}
