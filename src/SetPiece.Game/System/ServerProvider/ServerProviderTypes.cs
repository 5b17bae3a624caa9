namespace Assets.Content.Scripts.System.ServerProvider;

public enum ServerProviderResponseStatus
{
    Done = 0,
    Error = 1,
    Default = 2,
}

/// <summary>The kinds of start-up download; the names are also the folders of the back-end data files.</summary>
public enum ServerProvideDownloadIndicator
{
    DataBase = 0,
    CheckContent = 1,
    Arts = 2,
    Sounds = 3,
    Configs = 4,
    Default = 5,
}

/// <summary>Which start-up download runs and its step number.</summary>
public sealed class DownloadStatus
{
    private readonly ServerProvideDownloadIndicator _indicator;
    private readonly int _index;

    public DownloadStatus() : this(ServerProvideDownloadIndicator.Default, -1)
    {
    }

    public DownloadStatus(ServerProvideDownloadIndicator indicator, int index)
    {
        _indicator = indicator;
        _index = index;
    }

    public ServerProvideDownloadIndicator Indicator => _indicator;
    public int Index => _index;
}

/// <summary>The request in flight: which step of the client sent the last request.</summary>
public enum ServerProviderCurrentReques
{
    AddNewId = 0,
    ChangeCountry = 1,
    GetTeamRankings = 2,
    GetCountryRankings = 3,
    GetPlayerInfo = 4,
    GetPlayerStatistic = 5,
    SetRankings = 6,
    SetPlayerStatistic = 7,
    CheckFirstStart = 8,
    CheckVersion = 9,
    LoadDataBase = 10,
    LoadContent = 11,
    LoadArtHash = 12,
    LoadSoundHash = 13,
    LoadConfigsHash = 14,
    Registration = 15,
    Authorization = 16,
    GetWorldRankings = 17,
    GetSeasonEndTime = 18,
    GetSeasonFinalData = 19,
    GetAllSeasonInfo = 20,
    Default = 21,
}
