/*
 * Names the possible outcomes of a server call and the kinds of start-up download; a
 * DownloadStatus pairs one such kind with its step number and cannot change once built, so the
 * next step needs a new instance.
 */
namespace Assets.Content.Scripts.System.ServerProvider;

public enum ServerProviderResponseStatus
{
    Done = 0,
    Error = 1,
    Default = 2,
}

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

    /// <summary>
    /// Index -1 marks no step, leaving 0 free.
    /// </summary>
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
