using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Bench.Tuning;

/// <summary>
/// The shipped match scene without its referee: every shot is set up the way a turn sets it up (spot, wall, keeper
/// level and control, camera) and played through the real strike, ball, keeper and goal detection.
/// </summary>
public sealed class ShotLab : IDisposable
{
    public const float FrameLength = 1f / 60f;

    private (bool Goal, Area Area)? _result;

    public ShotLab(int seed)
    {
        H = new Harness(FrameLength);
        H.Runtime.Random.Reseed(seed);
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        GameScenes.Register();
        Scenes.Load(MatchScene.Name);
        H.Frame();
        Objects.Destroy(MatchManager.Instance!.SceneObject);
        H.Frames(5);
        Strike = StrikeController.Instance!;
        Strike.StrikeMode = StrikeMode.Freekick;
        Strike.SetFreekickCamera();
        GoalDetermine.OnShootFinished += (goal, area) => _result = (goal, area);
        foreach (var name in new[] { "PoleLeft", "PoleRight", "Crossbar" }) Objects.Find(name)!.AddComponent<ContactProbe>().Lab = this;
        foreach (var name in new[] { "SideLeft", "SideRight" })
        {
            var probe = Objects.Find(name)!.AddComponent<ContactProbe>();
            probe.Lab = this;
            probe.SideNet = true;
        }
    }

    public Harness H { get; }
    public StrikeController Strike { get; }
    public bool WoodworkHit { get; set; }
    public bool SideNetHit { get; set; }

    private void SetUp(Vector3 spot, bool wall, int level, bool aiControl)
    {
        Strike.Ball.SetBallPosition(spot.X, spot.Z);
        var keeperFly = GoalKeeperHorizontalFly.share!;
        keeperFly.Reset();
        GoalDetermine.Instance!.reset();
        SlowMotion.share?.reset();
        keeperFly.IsAIControl = aiControl;
        GoalKeeperLevel.Share!.setLevel(level);
        GoalKeeper.Share!.Reset();
        GoalKeeper.Share.SetGKSimpleMode();
        Wall.Share!.IsWall = wall;
        Wall.Share.SetWall(Strike.Ball.ThisTransform.Position);
        CameraManager.share!.reset();
        H.Frames(3);
        _result = null;
        WoodworkHit = false;
        SideNetHit = false;
    }

    /// <summary>A user's kick planned by the swipe bot and swiped through the scripted input; null when no swipe reaches the aim.</summary>
    public (bool Goal, Area Area, bool Woodwork, bool SideNet)? UserShot(Vector3 spot, Vector3 aim, float power, float curl, int level, bool wall = false) =>
        StartUserShot(spot, aim, power, curl, level, wall) ? Await() : null;

    /// <summary>Sets the kick up and starts its swipe; false when no swipe reaches the aim.</summary>
    public bool StartUserShot(Vector3 spot, Vector3 aim, float power, float curl, int level, bool wall = false)
    {
        SetUp(spot, wall, level, aiControl: true);
        var plan = StrikePlanner.PlanReachable(Strike, aim, power, curl);
        if (!plan.Reachable) return false;
        var path = SwipeBot.PathFor(Strike, plan, curl, FrameLength);
        if (path.Length == 0) return false;
        Strike.StrikeIsAllowed = true;
        H.Touches.Swipe(path);
        return true;
    }

    /// <summary>A person's kick: the finger's swipe for the kick meant, with its spread drawn from <paramref name="finger"/>.</summary>
    public (bool Goal, Area Area, bool Woodwork, bool SideNet)? PersonShot(Vector3 spot, Vector3 aim, float power, float curl, int level, bool wall, Random finger)
    {
        SetUp(spot, wall, level, aiControl: true);
        if (FingerSwipe.Stroke(Strike, new UserShot(aim, power, curl), finger, FrameLength) is not { } stroke) return null;
        Strike.StrikeIsAllowed = true;
        H.Touches.Swipe(stroke.Path);
        return Await();
    }

    /// <summary>The free kick from this spot, with its wall, as the terminal reads it to a person before the kick.</summary>
    public SetPiece.Host.KickSetUp? SetUpSeen(Vector3 spot, int level)
    {
        // The set-up is read as the match reads it, once the last ball has come down: in flight it is the old spot's.
        for (var i = 0; i < 600 && Strike.Ball.IsStriked; i++) H.Frame();
        SetUp(spot, wall: true, level, aiControl: true);
        return SetPiece.Host.KickSetUp.Read();
    }

    /// <summary>How far from the aim a person's swipe for the kick sends the ball through the goal line, flying free; null when none is swiped.</summary>
    public float? PersonMiss(Vector3 spot, Vector3 aim, float power, float curl, Random finger)
    {
        SetUp(spot, wall: false, GoalKeeperLevel.HumanLevel, aiControl: true);
        if (FingerSwipe.Stroke(Strike, new UserShot(aim, power, curl), finger, FrameLength) is not { } stroke || GoalMouth.Find() is not { } goal) return null;
        var at = FingerSwipe.Crossing(Strike, stroke, goal.LineZ);
        return Vector2.Distance(new Vector2(at.X - goal.CentreX, at.Y), new Vector2(aim.X, aim.Y));
    }

    /// <summary>Runs the kick started last to its result.</summary>
    public void FinishShot() => Await();

    /// <summary>The computer's learned strike of a level against the user's keeper, who does not step.</summary>
    public (bool Goal, Area Area, bool Woodwork, bool SideNet)? LearnedShot(Vector3 spot, bool wall, int level)
    {
        SetUp(spot, wall, GoalKeeperLevel.HumanLevel, aiControl: false);
        Strike.StrikeIsAllowed = false;
        var before = Strike.StrikeData;
        Strike.RunLearnedStrike(level);
        if (ReferenceEquals(before, Strike.StrikeData)) return null;
        return Await();
    }

    private (bool Goal, Area Area, bool Woodwork, bool SideNet)? Await()
    {
        H.RunUntil(() => _result is not null, 3_000);
        var result = _result;
        H.Touches.CancelAll();
        return result is { } r ? (r.Goal, r.Area, WoodworkHit, SideNetHit) : null;
    }

    public void Dispose() => H.Dispose();

    private sealed class ContactProbe : Behaviour
    {
        public ShotLab? Lab;
        public bool SideNet;

        public override void OnContactEnter(Contact contact)
        {
            if (contact.Tag != "Ball" || Lab is null) return;
            if (SideNet) Lab.SideNetHit = true;
            else Lab.WoodworkHit = true;
        }
    }
}
