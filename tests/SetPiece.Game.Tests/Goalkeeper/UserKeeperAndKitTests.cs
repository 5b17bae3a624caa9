/*
 * Drives the goalkeeper with simulated touches and kit calls, then checks where he stands and how
 * he looks. The movement tests build a Harness, a KeeperWorld on it and the two step controls,
 * press a control at its centre, let frames pass and compare the keeper's x with the value read
 * before the press. The kit tests call the keeper directly and read the texture, colour or active
 * state back from the rig. One test needs no world and only builds the shipped resource manifest.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class UserKeeperAndKitTests
{
    /// <summary>
    /// The canvas component is added before Build, so the controls are laid out under a real canvas
    /// and Centre can read their world bounds as touch points.
    /// </summary>
    private static (GoalkeeperStepControl Left, GoalkeeperStepControl Right) Controls()
    {
        var canvas = RectTransform.Create("Controls");
        canvas.SceneObject.AddComponent<Canvas>();
        return GoalkeeperControls.Build(canvas);
    }

    private static Vector2 Centre(GoalkeeperStepControl control) =>
        control.GetComponent<RectTransform>()!.WorldBounds.Center;

    [Fact]
    public void Holding_a_step_control_steps_the_users_keeper_to_its_side_until_the_finger_lifts()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var (left, right) = Controls();
        // With computer control off the step controls own the keeper. The start position is read
        // only after a frame has run in that state.
        w.Rig.Fly.IsAIControl = false;
        h.Frame();
        var start = w.KeeperAt.X;

        var finger = h.Touches.Press(Centre(left));
        h.Frames(30);
        var afterLeft = w.KeeperAt.X;
        h.Touches.Release(finger);
        // Five frames let the release take effect before the resting position is read. The 20
        // frames after them must then leave x unchanged to within 0.0001.
        h.Frames(5);
        var stopped = w.KeeperAt.X;
        h.Frames(20);

        Assert.True(left.IsPressed is false);
        Assert.InRange(afterLeft - start, 0.3f, 0.6f); // 0.92 m/s for half a second, towards +x
        Assert.Equal(stopped, w.KeeperAt.X, 0.0001f);
        Assert.Equal(0, w.Rig.Animator.GetInteger(GoalKeeperHorizontalFly.MoveParameter));

        finger = h.Touches.Press(Centre(right));
        h.Frames(30);
        h.Touches.Release(finger);
        h.Frames(2);
        // The right control moves him towards -x, so x has to fall by more than 0.3 from where the
        // left step ended.
        Assert.True(w.KeeperAt.X < stopped - 0.3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void The_bots_keeper_step_toward_a_side_presses_the_control_that_moves_him_there(int sign)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        Controls();
        w.Rig.Fly.IsAIControl = false;
        h.Frame();
        var start = w.KeeperAt.X;

        Assert.True(SetPiece.Autoplay.UserControls.PressKeeperStep(h.Touches, new SetPiece.Autoplay.KeeperSteps(SetPiece.Autoplay.BotTactics.StepControlTowards(sign), 0f, 0.4f)));
        h.Frames(40);

        // Multiplying by the sign folds both cases into one range: 0.92 * 0.4 is about 0.37, and a
        // move to -0.37 with sign -1 also counts as +0.37.
        Assert.InRange(sign * (w.KeeperAt.X - start), 0.2f, 0.6f); // 0.92 m/s for 0.4 s, toward x of the sign asked
    }

    [Fact]
    public void The_step_controls_do_not_move_the_computers_keeper()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var (left, _) = Controls();
        w.Rig.Level.setLevel(5);
        var start = w.KeeperAt.X;

        h.Touches.Press(Centre(left));
        h.Frames(30);

        // Proves that the touch reached the control, so the unmoved keeper below cannot be
        // explained by a press that missed.
        Assert.True(left.IsPressed);
        Assert.Equal(start, w.KeeperAt.X);
    }

    /// <summary>
    /// Lists kits 0 and 3 only, which makes 7 a number without a texture.
    /// </summary>
    private const string Manifest = """
        { "sprites": {}, "textures": { "Uniform/Goalkeeper/0": {}, "Uniform/Goalkeeper/3": {} }, "clips": {} }
        """;

    [Fact]
    public void The_kit_takes_the_goalkeeper_texture_of_its_number_and_keeps_its_texture_when_the_number_has_none()
    {
        using var h = new Harness();
        using var resources = new TempFolder();
        // The manifest has to be in the folder before the storage is pointed at it, and both come
        // before the first kit is loaded.
        resources.File(StorageSystem.ManifestFileName, Manifest);
        h.Storage.UseResourcesFolder(resources.Path);
        var w = new KeeperWorld(h);
        var app = new SceneObject("ApplicationController").AddComponent<ApplicationController>();
        SceneValues.Set(app, "_contentProvider", new SceneObject("ContentProvider").AddComponent<ContentProvider>());

        w.Keeper.SetUniform(3);
        Assert.Same(ResourceStore.Load<Texture2D>("Uniform/Goalkeeper/3"), w.Rig.Kit.MainTexture);
        w.Keeper.SetUniform(0);
        Assert.Equal("0", w.Rig.Kit.MainTexture?.Name);
        // Kit 7 is not in the manifest, so the texture of the previous call, 0, stays on and a log
        // line names the missing number.
        w.Keeper.SetUniform(7);
        Assert.Equal("0", w.Rig.Kit.MainTexture?.Name);
        Assert.Contains(h.Logs.Entries, e => e.Message.Contains("no goalkeeper kit 7"));
    }

    [Fact]
    public void The_shipped_manifest_holds_the_ten_goalkeeper_kits()
    {
        var manifest = ResourceManifest.Build(TeamsAndCountries.Shipped);
        for (var i = 0; i < ResourceManifest.GoalkeeperTextures; i++) Assert.Contains($"\"Uniform/Goalkeeper/{i}\"", manifest);
        // Pins the count itself, because the loop above would also pass with a smaller constant.
        Assert.Equal(10, ResourceManifest.GoalkeeperTextures);
    }

    [Fact]
    public void The_see_through_keeper_keeps_its_colour_at_half_alpha_and_turns_opaque_again()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        // Three different channel values, so a mode that changed or swapped any of them would fail
        // the comparisons below.
        w.Rig.Kit.Color = new Color(0.2f, 0.4f, 0.6f);

        w.Keeper.SetGKTransparentMode();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), w.Rig.Kit.Color);
        w.Keeper.SetGKSimpleMode();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), w.Rig.Kit.Color);

        w.Keeper.SetGKActiveState(false);
        Assert.False(w.Rig.Root.ActiveSelf);
        w.Keeper.SetGKActiveState(true);
        Assert.True(w.Rig.Root.ActiveSelf);
    }
}
