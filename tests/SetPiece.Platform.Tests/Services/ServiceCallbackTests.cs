/*
 * Checks one promise for adverts and games services alike: a callback never runs inside the call
 * that asked for it, but in the completions phase of the next frame. Each case makes its call from
 * a component's frame callback, and the handler notes the frame, the phase and whether the call
 * was still running.
 */
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class ServiceCallbackTests
{
    /// <summary>
    /// These texts select the call in the switch below, so a new name needs its own branch or it
    /// falls through to the leaderboard score.
    /// </summary>
    public static TheoryData<string> Calls =>
    [
        "advert service initialised", "rewarded video loaded", "video advert not ready", "games service sign-in",
        "games service sign-in before activation", "achievement progress", "leaderboard score",
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_service_callback_never_comes_inside_the_call_but_in_the_completions_phase_of_a_later_frame(string call)
    {
        using var h = new Harness();
        // Stays true until the request has returned, so a callback made directly by the service
        // would be recorded as inside.
        var inside = true;
        var heard = new List<(int Frame, FramePhase Phase, bool Inside)>();
        void Heard() => heard.Add((Runtime.Current.Clock.FrameCount, Runtime.Current.Phase, inside));
        if (call is "games service sign-in" or "achievement progress" or "leaderboard score")
        {
            GamesService.Activate();
            if (call != "games service sign-in")
            {
                // Reports need a signed-in user, and the extra frame lets that sign-in finish
                // before the call under test.
                GamesService.SignIn(null);
                h.Frame();
            }
        }
        var asker = new SceneObject("asker").AddComponent<AskOnce>();
        asker.Ask = () =>
        {
            switch (call)
            {
                case "advert service initialised": AdvertService.Initialize(_ => Heard()); break;
                case "rewarded video loaded": AdvertService.LoadRewardedVideo("unit-1").Loaded += _ => Heard(); break;
                case "video advert not ready": VideoAdverts.Show("rewardedVideo", _ => Heard()); break;
                case "games service sign-in":
                case "games service sign-in before activation": GamesService.SignIn(_ => Heard()); break;
                case "achievement progress": GamesService.ReportProgress("ach", 50, _ => Heard()); break;
                default: GamesService.ReportScore(10, "board", _ => Heard()); break;
            }
            inside = false;
        };

        h.Frame();
        // The request went out during this frame, so an empty list shows that its own completions
        // phase did not answer it.
        Assert.Empty(heard);
        // One frame would do for the answer; the second would reveal a repeated callback.
        h.Frames(2);

        var (frame, phase, wasInside) = Assert.Single(heard);
        Assert.False(wasInside);
        Assert.Equal(FramePhase.Completions, phase);
        Assert.Equal(asker.AskedInFrame + 1, frame);
    }
}
