/*
 * Follows the server data refresh through UpdateServerDataEvent, showing each status as text until
 * End arrives and triggers Close. Initialize attaches the handler and Close detaches it, with
 * _isOpened keeping the two in step across repeated opens.
 */
using System.Collections;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>Shown over the current screen while the back-end data is refreshed; closes itself at the end.</summary>
public sealed class QuickLoadingScreen : MenuScreen
{
    private Image? _circleBarIcon;
    private float _fillingStep = 0.2f;
    private float _fillingDelay = 0.1f;
    private Text? _downloadStatus;
    private SceneObject[] _hiddenObjects = Array.Empty<SceneObject>();
    private bool _isOpened;
    private Routine? _filling;

    public bool IsOpened => _isOpened;

    public override void Initialize()
    {
        TraceInitialize(nameof(QuickLoadingScreen));
        // A second Initialize while open must not attach the handler again, or each status would
        // be handled twice and Close would remove only one of the two.
        if (_isOpened) return;
        if (EventsHolder.Instance is { } hub) hub.UpdateServerDataEvent += OnUpdateServerData;
        // During the initial loading these objects are hidden; Close shows them again whether or
        // not they were.
        if (Controller is { StartLoadingIsActive: true })
            foreach (var o in _hiddenObjects) o.SetActive(false);
        _isOpened = true;
    }

    public void OnUpdateServerData(ServerDataUpdateStatus status)
    {
        if (status == ServerDataUpdateStatus.End)
        {
            Close();
            return;
        }
        // The enum name itself is the text shown, so renaming a status changes what the player
        // reads.
        if (_downloadStatus is not null) _downloadStatus.Content = status.ToString().ToLowerInvariant();
    }

    public void Close()
    {
        StopFillingCircleBar();
        foreach (var o in _hiddenObjects) o.SetActive(true);
        if (EventsHolder.Instance is { } hub) hub.UpdateServerDataEvent -= OnUpdateServerData;
        // The loop below ends once this screen is no longer shown or a single pool entry remains,
        // so it never closes the last one.
        CloseShownScreen();
        // A second start while open recorded the screen twice: close every record of it, or it would stay
        // open with nothing to close it.
        while (Controller is { } controller && controller.IsShown(SceneObject) && controller.PoolEntries().Length > 1)
            controller.CloseScreen();
        // Cleared last, which lets the next Initialize subscribe again.
        _isOpened = false;
    }

    public void StartFillingCircleBar()
    {
    }

    public void StopFillingCircleBar()
    {
        if (_filling is not null) StopRoutine(_filling);
        _filling = null;
    }

    private IEnumerator FillCircleBar()
    {
        if (_circleBarIcon is null) yield break;
        _circleBarIcon.FillAmount = 0.1f;
        while (true)
        {
            if (_circleBarIcon.FillAmount < 1f) _circleBarIcon.FillAmount += _fillingStep * GameTime.DeltaTime;
            else _circleBarIcon.FillAmount = 0f;
            yield return Wait.Seconds(_fillingDelay);
        }
    }
}
