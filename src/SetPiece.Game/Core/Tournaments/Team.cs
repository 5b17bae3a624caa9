namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>
/// A team with its table counters. One object is shared by every list, group, match and save that holds it;
/// look-ups compare by identity.
/// </summary>
[Serializable]
public class Team : IComparable<Team>
{
    public static readonly int MaxLevel;

    // The saves hold the fields in this order: the counters, then the identity.
    public int Matches { get; set; }
    public int Points { get; set; }
    public int Won { get; set; }
    public int Lose { get; set; }
    public int Draw { get; set; }
    public int Group { get; set; }

    private readonly int _teamId;
    private readonly string _name;
    private readonly string _shortName;
    private readonly int _level;

    static Team() => MaxLevel = 3;

    public Team() : this(-1, "", "", 0)
    {
    }

    public Team(int teamId, string name, string shortName, int level)
    {
        _teamId = teamId;
        _name = name;
        _shortName = shortName;
        _level = level;
    }

    public int TeamId => _teamId;
    public string Name => _name;
    public string ShortName => _shortName;
    public int Level => _level;

    /// <summary>More points first, then more wins, then the smaller id.</summary>
    public int CompareTo(Team? other)
    {
        if (other is null) return -1;
        if (Points != other.Points) return other.Points.CompareTo(Points);
        if (Won != other.Won) return other.Won.CompareTo(Won);
        return TeamId.CompareTo(other.TeamId);
    }

    public void ResetData()
    {
        Matches = 0;
        Points = 0;
        Won = 0;
        Lose = 0;
        Draw = 0;
        Group = 0;
    }

    protected bool Equals(Team other) => _level == other._level && _teamId == other._teamId;

    public override int GetHashCode() => unchecked((_level * 397) ^ _teamId);

    public override string ToString() => $"{_shortName} ({_teamId}, level {_level})";
}
