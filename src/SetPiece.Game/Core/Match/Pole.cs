/*
 * Handles contacts with the ball only: the struck area and point go to GoalDetermine, then one of
 * two bar sounds is picked at random.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

/// <summary>A piece of the woodwork: reports a strike to goal detection and sounds it.</summary>
public sealed class Pole : Behaviour
{
    public const string BallTag = "Ball";
    public const float SoundVolume = 1f;

    private Area _myPole = Area.None;

    public Area MyPole => _myPole;

    public override void OnContactEnter(Contact contact)
    {
        if (contact.Tag != BallTag) return;
        GoalDetermine.Instance?.hitPole(_myPole, contact.Point);
        AudioManager.share?.PlaySoundSFX(Rng.Range(0, 2) == 0 ? SOUND_NAME.Ball_Hit_Bar : SOUND_NAME.Ball_Hit_Bar1, SoundVolume, false);
        // Clears the keeper's touch mark after each strike on the woodwork; with no keeper present
        // this is skipped.
        if (GoalKeeper.Share is { } keeper) keeper._isTouchedTheBall = 0;
    }
}
