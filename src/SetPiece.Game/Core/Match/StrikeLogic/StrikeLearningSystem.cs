using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearning;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Storage.Records;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>
/// The learned strikes the computer replays: loaded from the shipped "StrikeDatabase" at the start of every match
/// scene, added to while learning is on, searched by spot, wall and level.
/// </summary>
public static class StrikeLearningSystem
{
    public const string StrikeDataBaseFileName = "StrikeDatabase";
    public const int MinimumStrikeCount = 10;
    public const int MaximumStrikesInDatabaseCount = 1000;
    public const int StrikesToBeReplacedCount = 50;
    public const float NearestStrikeDataMinimalRadius = 5f;
    public const float LowestStrikeForceYValue = 2.1f;

    // The highest team level (Team.MaxLevel).
    private const int MaxLevel = 3;
    private const float SameSpotDistance = 0.01f;

    private static List<LearningStrikeData> _strikeDatabase = new();
    private static List<LearningStrikeData> _currentLevelStrikeDatas = new();
    private static float _minimumLearnedStikeForce;
    private static float _maximumLearnedStikeForce;
    private static float _deltaStrikeForcePerLevel;
    // The shipped folder may not be writable (an installed program): only learning gives a reason to write it.
    private static bool _changed;
    private static bool _writeFailed;
    // The file is read at every match scene but decoded only when its bytes change.
    private static readonly KeptRecord<List<LearningStrikeData>> Shipped = new(CopyDatabase, CopyKept);

    static StrikeLearningSystem()
    {
        RegisterRecords();
        Runtime.RegisterStaticReset(() =>
        {
            _strikeDatabase = new List<LearningStrikeData>();
            _currentLevelStrikeDatas = new List<LearningStrikeData>();
            _minimumLearnedStikeForce = _maximumLearnedStikeForce = _deltaStrikeForcePerLevel = 0f;
            _changed = _writeFailed = false;
            Shipped.Clear();
        });
    }

    /// <summary>The record types of the strike database file, for the serialiser's allow-list.</summary>
    public static void RegisterRecords()
    {
        Records.Register<SerializableVector3>();
        Records.Register<SerializableQuaternion>();
        Records.Register<StrikeData>();
        Records.Register<LearningStrikeData>();
    }

    public static int CurrentStrikesCount => _strikeDatabase.Count;

    /// <summary>The records of the database, oldest first.</summary>
    public static IReadOnlyList<LearningStrikeData> Strikes => _strikeDatabase;

    /// <summary>The records the last search allowed for its level.</summary>
    public static IReadOnlyList<LearningStrikeData> CurrentLevelStrikeDatas => _currentLevelStrikeDatas;

    public static void Initialize() => LoadStrikeDatabase();

    public static void UpdateStrikeDatabase() => SaveStrikeDatabase();

    /// <summary>Replaces the database by the list read from "StrikeDatabase"; a missing or unreadable file gives an empty one.</summary>
    public static void LoadStrikeDatabase()
    {
        var loaded = DataManagingUtility<List<LearningStrikeData>>.LoadDataFromStreamingAssetsWithBinarryFormatter(StrikeDataBaseFileName, Shipped);
        if (loaded is null) Log.Warning($"[{nameof(StrikeLearningSystem)}] no learned strikes could be read from \"{StrikeDataBaseFileName}\"");
        // A record without a strike could never be played: it is left out rather than failing a later search.
        var dropped = loaded?.RemoveAll(r => r?.StrikeData is null) ?? 0;
        if (dropped > 0) Log.Warning($"[{nameof(StrikeLearningSystem)}] left out {dropped} records of \"{StrikeDataBaseFileName}\" that hold no strike");
        _strikeDatabase = loaded ?? new List<LearningStrikeData>();
        _changed = false;
    }

    /// <summary>Writes the database back to "StrikeDatabase" when learning changed it; otherwise the file is left alone.</summary>
    public static void SaveStrikeDatabase()
    {
        if (!_changed) return;
        try
        {
            DataManagingUtility<List<LearningStrikeData>>.SaveDataToStreamingAssetsWithBinarryFormatter(_strikeDatabase, StrikeDataBaseFileName);
            _changed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Warning($"[{nameof(StrikeLearningSystem)}] the learned strikes cannot be written to \"{StrikeDataBaseFileName}\": {ex.Message}; they are kept for this run");
        }
    }

    public static void LearnStrike(Vector3 ballPosition, StrikeData strikeData, bool wallIsActive)
    {
        if (_strikeDatabase.Count >= MaximumStrikesInDatabaseCount) _strikeDatabase.RemoveRange(0, StrikesToBeReplacedCount);
        _strikeDatabase.Add(new LearningStrikeData(ballPosition.X, ballPosition.Y, ballPosition.Z, strikeData, wallIsActive));
        _changed = true;
        if (_strikeDatabase.Count < MinimumStrikeCount) SaveStrikeDatabase();
    }

    public static StrikeData? GetStrike(Vector3 ballPosition, bool isWallActive, int difficultyLevel) =>
        GetStrikeData(ballPosition, isWallActive, difficultyLevel);

    /// <summary>
    /// The strike of the nearest record at the spot whose force suits the level; a random record when none is
    /// nearby, and null (with a warning) when the database is empty.
    /// </summary>
    public static StrikeData? GetStrikeData(Vector3 ballPosition, bool isWallActive, int difficultyLevel)
    {
        if (_strikeDatabase.Count == 0)
        {
            Log.Warning($"[{nameof(StrikeLearningSystem)}] the strike database is empty: no learned strike to play");
            _currentLevelStrikeDatas = new List<LearningStrikeData>();
            return null;
        }
        var nearby = FindNearby(ballPosition, isWallActive);
        _minimumLearnedStikeForce = float.MaxValue;
        _maximumLearnedStikeForce = float.MinValue;
        foreach (var record in nearby)
        {
            var length = ForceLength(record);
            _minimumLearnedStikeForce = MathF.Min(_minimumLearnedStikeForce, length);
            _maximumLearnedStikeForce = MathF.Max(_maximumLearnedStikeForce, length);
        }
        if (nearby.Count == 0) _minimumLearnedStikeForce = _maximumLearnedStikeForce = 0f;
        _deltaStrikeForcePerLevel = (_maximumLearnedStikeForce - _minimumLearnedStikeForce) / MaxLevel;
        var step = _deltaStrikeForcePerLevel == 0f ? 1f : _deltaStrikeForcePerLevel;
        var cap = (difficultyLevel + 1) * step + _minimumLearnedStikeForce;

        _currentLevelStrikeDatas = new List<LearningStrikeData>();
        foreach (var record in nearby)
        {
            if (ForceLength(record) < cap) _currentLevelStrikeDatas.Add(record);
        }
        if (_currentLevelStrikeDatas.Count == 0) return _strikeDatabase[Rng.Range(0, _strikeDatabase.Count)].StrikeData;

        var chosen = _currentLevelStrikeDatas[0];
        var best = Vector3.Distance(ballPosition, chosen.BallPosition);
        for (var i = 1; i < _currentLevelStrikeDatas.Count; i++)
        {
            var record = _currentLevelStrikeDatas[i];
            var d = Vector3.Distance(ballPosition, record.BallPosition);
            if (d < best && record.WallIsActive == isWallActive && d > SameSpotDistance)
            {
                chosen = record;
                best = d;
            }
        }
        return chosen.StrikeData;
    }

    private static List<LearningStrikeData> FindNearby(Vector3 p, bool wall)
    {
        var farthest = 0f;
        foreach (var record in _strikeDatabase) farthest = MathF.Max(farthest, Vector3.Distance(p, record.BallPosition));
        var nearby = new List<LearningStrikeData>();
        for (var r = NearestStrikeDataMinimalRadius; ; r += 1f)
        {
            foreach (var record in _strikeDatabase)
            {
                var d = Vector3.Distance(p, record.BallPosition);
                if (record.StrikeData.Force.y > LowestStrikeForceYValue && record.WallIsActive == wall && d > SameSpotDistance && d < r)
                    nearby.Add(record);
            }
            if (nearby.Count > 0 || r > farthest) return nearby;
        }
    }

    // A fresh list of fresh records and strikes, as decoding would give; a graph that shares a record or a strike
    // between entries is not copied, since the copy would not share it.
    private static bool CopyDatabase(List<LearningStrikeData> database, out List<LearningStrikeData> copy)
    {
        copy = new List<LearningStrikeData>(database.Count);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var record in database)
        {
            if (record is null)
            {
                copy.Add(null!);
                continue;
            }
            if (!seen.Add(record) || (record.StrikeData is { } shared && !seen.Add(shared))) return false;
            copy.Add(record.Copy());
        }
        return true;
    }

    // The kept graph is a copy made by CopyDatabase: it shares nothing, so it is copied without the check.
    private static List<LearningStrikeData> CopyKept(List<LearningStrikeData> kept)
    {
        var copy = new List<LearningStrikeData>(kept.Count);
        foreach (var record in kept) copy.Add(record?.Copy()!);
        return copy;
    }

    private static float ForceLength(LearningStrikeData record) => ((Vector3)record.StrikeData.Force).Length();

    /// <summary>One learned strike: the ball's spot, the strike as played, and whether a wall stood.</summary>
    [global::System.Serializable]
    public sealed class LearningStrikeData
    {
        public LearningStrikeData(float x, float y, float z, StrikeData strikeData, bool wallIsActive)
        {
            BallPosition = new SerializableVector3(x, y, z);
            StrikeData = strikeData;
            WallIsActive = wallIsActive;
        }

        public SerializableVector3 BallPosition { get; set; }
        public StrikeData StrikeData { get; set; }
        public bool WallIsActive { get; set; }

        private LearningStrikeData(SerializableVector3 ballPosition, StrikeData strikeData, bool wallIsActive)
        {
            BallPosition = ballPosition;
            StrikeData = strikeData;
            WallIsActive = wallIsActive;
        }

        internal LearningStrikeData Copy() => new(BallPosition, StrikeData?.Copy()!, WallIsActive);
    }
}
