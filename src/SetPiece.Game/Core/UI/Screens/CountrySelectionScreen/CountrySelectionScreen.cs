/*
 * Lists the countries as rows and sends the chosen one to the server. Initialize subscribes to the
 * answer, fills the rows and binds their buttons; the rows and their listeners are made once and
 * used again at later openings. OnCountrySelected lets one request through at a time, and
 * HandleRequestResponse ends the wait and closes the screen, or keeps it open after an error.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

/// <summary>The list of countries; choosing one sends the change and closes on the answer.</summary>
public sealed class CountrySelectionScreen : MenuScreen
{
    private CountryView? _countryViewTemplate;
    private Transform? _contentParentTransform;
    private PlayerInformation? _playerInformation;
    private IServerProviderGameLogick? _serverProviderGameLogick;
    private CountryView[] _countryViews = Array.Empty<CountryView>();
    private CountrysList[] _countriesArray = Array.Empty<CountrysList>();
    /// <summary>
    /// Set only once the rows exist, so without a template the next opening tries again.
    /// </summary>
    private bool _isInitialized;
    private bool _requestIsSent;
    private bool _subscribed;
    private bool _buttonsBound;
    // Leaves the list without a change.
    private SetPiece.Platform.Interface.Button? _closeButton;

    public IReadOnlyList<CountryView> CountryViews => _countryViews;

    protected override void BindButtons() => Bind(_closeButton, Close);

    public override void Initialize()
    {
        TraceInitialize(nameof(CountrySelectionScreen));
        _serverProviderGameLogick = ApplicationController.Instance?.ServerProvider;
        // A subscription can outlive Close while an answer is awaited, so the flag keeps a
        // reopening from adding the handler twice.
        if (!_subscribed && EventsHolder.Instance is { } hub)
        {
            hub.ChangeCountryResponseEvent += HandleRequestResponse;
            _subscribed = true;
        }
        _countriesArray = Data?.CountrysList.ToArray() ?? Array.Empty<CountrysList>();
        // The rows must exist before InitializeCountryButtons, which binds a listener to each of
        // them.
        UpdateCountriesTable(_countriesArray);
        InitializeCountryButtons();
        Analytics.LogScreen("Country_Selection_Screen_opened");
    }

    public void UpdateCountriesTable(CountrysList[] countries)
    {
        if (!_isInitialized) InitializeCountriesTable(countries.Length);
        // The number of rows is fixed when they are made, so the loop stops at the shorter of the
        // two arrays.
        for (var i = 0; i < countries.Length && i < _countryViews.Length; i++)
        {
            var view = _countryViews[i];
            if (view.NameHolder is { } name) name.Content = countries[i].name;
            if (view.FlagHolder is { } flag) flag.Sprite = Content?.GetCountryFlag(countries[i].countryId);
        }
    }

    public void InitializeCountriesTable(int count)
    {
        if (_countryViewTemplate is null) return;
        _countryViews = new CountryView[count];
        for (var i = 0; i < count; i++)
        {
            _countryViews[i] = ObjectCreator<CountryView>.CreateObjectWithComponent(_countryViewTemplate, _contentParentTransform ?? Transform);
            _countryViews[i].SceneObject.SetActive(true);
        }
        _isInitialized = true;
    }

    // The rows keep one action each, whatever the number of openings.
    private void InitializeCountryButtons()
    {
        if (_buttonsBound) return;
        _buttonsBound = true;
        for (var i = 0; i < _countryViews.Length && i < _countriesArray.Length; i++)
        {
            // Declared inside the loop, so each listener captures its own id rather than one
            // shared variable.
            var countryId = _countriesArray[i].countryId;
            _countryViews[i].SelectButton?.OnClick.AddListener(() => OnCountrySelected(countryId));
        }
    }

    public void OnCountrySelected(int countryId)
    {
        if (_requestIsSent) return;
        // Marked before the call, so that an answer arriving during ChangeCountry still clears it
        // afterwards and is not overwritten.
        _requestIsSent = true;
        _serverProviderGameLogick?.ChangeCountry(countryId);
    }

    public void HandleRequestResponse(ServerProviderResponseStatus status)
    {
        if (status == ServerProviderResponseStatus.Error)
        {
            Log.Error($"[{nameof(CountrySelectionScreen)}][CheckErrors]ERROR: cannot change country!");
            _requestIsSent = false;
            return;
        }
        // Cleared before Close, which unsubscribes only when no request is waiting.
        _requestIsSent = false;
        // An answer that comes after the list was left only ends the wait.
        if (SceneObject.ActiveSelf) Close();
        else Unsubscribe();
    }

    public void Close()
    {
        // A change awaiting its answer keeps the listener: the answer clears the mark, or no later choice would be sent.
        if (!_requestIsSent) Unsubscribe();
        CloseShownScreen();
    }

    private void Unsubscribe()
    {
        if (_subscribed && EventsHolder.Instance is { } hub) hub.ChangeCountryResponseEvent -= HandleRequestResponse;
        _subscribed = false;
    }
}
