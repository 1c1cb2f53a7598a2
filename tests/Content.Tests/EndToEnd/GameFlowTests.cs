/*
 * Plays the game from launch through winning, losing, pausing and restarting, with input sent
 * through GameRun's finger and keys. A typical test launches its own GameRun, steps to the ready
 * screen, taps to start, and then reads the level state, UI texts and canvas groups. Fades,
 * counters and scene loads take several frames, so the tests step until a condition holds before
 * they check or tap what depends on it. Most end with AssertClean, which turns any logged warning
 * or error into a failure. The arena test also builds a separate world per arena, to view each one
 * through a copy of the game's camera.
 */
using Content;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Xunit.Abstractions;
using Zestra.Core;
using Zestra.Effects;
using Zestra.Platform;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>The whole game on its real content, driven by touches and keys the way a player would.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameFlowTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    private readonly ITestOutputHelper _output;

    public GameFlowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Start_up_goes_through_the_preloader_to_the_ready_screen_of_the_first_level()
    {
        using var run = new GameRun();
        // A set keeps each distinct text once, however many frames it stayed on the label.
        var dots = new HashSet<string>();

        // The condition runs before each step, so it doubles as a per-frame probe of the label.
        // The null checks cover frames in which the preloader scene or its label is not there.
        int frames = run.StepUntil(() =>
        {
            var label = run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Loading Dots")?.GetComponent<TextLabel>();
            if (label is not null) dots.Add(label.Text);
            return run.IsReady;
        }, "the ready screen");
        _output.WriteLine($"Frames from start to the ready screen: {frames} ({frames * GameRun.Frame:0.00} s at 60 frames a second).");

        Assert.Equal("Main", run.World.Scenes.ActiveScene!.Name);
        Assert.Equal("Level_Meadow", run.LoadedLevel()!.Name);
        Assert.Equal(1, run.LevelManager.Level);
        // The loading label animated while it was up, and never past three dots.
        Assert.Contains(".", dots);
        Assert.DoesNotContain(dots, d => d.Length > 3);

        Assert.Equal(1f, run.Component<CanvasGroup>("Ready Screen").Alpha);
        Assert.Equal("TAP TO START", run.Text("Tap Text"));
        Assert.Equal(0f, run.Component<CanvasGroup>("Gameplay").Alpha);
        Assert.Equal(0f, run.Component<CanvasGroup>("Result Screen").Alpha);
        var joystickArea = run.Component<CanvasGroup>("Joystick Area");
        // Either flag being on fails this, so the joystick must be fully deaf to input at the
        // ready screen.
        Assert.False(joystickArea.BlocksInput || joystickArea.Interactable);
        Assert.Equal("50", run.Text("Coins Text"));

        // The player, at the level's spawn, is what the hub's camera target follows; the camera stays above and behind it.
        var target = run.Find<CameraTarget>();
        Assert.Same(run.Object("Player").Transform, target.Target);
        var camera = Camera.Main(run.World)!;
        // The offset is 22 up and 16 back: a target at the origin puts the camera at (0, 22, -16),
        // give or take 0.15 units of distance.
        AssertNear(target.Transform.Position + new Vector3(0f, 22f, -16f), camera.Transform.Position, 0.15f);
        // A forward Y below -0.7 means a downward pitch of more than about 44 degrees.
        Assert.True(camera.Transform.Forward.Y < -0.7f, "the camera looks down on the arena");
        run.AssertClean();
    }

    /// <summary>
    /// Measures the HUD once in the running game, then projects the props of each planned arena
    /// through a copy of that game's camera. The pose comes from the first level at its spawn, so
    /// all arenas are judged from that one viewpoint.
    /// </summary>
    [Fact]
    public void At_the_spawn_every_arena_keeps_its_props_below_the_HUD_and_its_floor_reaches_the_bottom_edge()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var camera = Camera.Main(run.World)!;
        // The HUD's top row: screen pixels from the bottom, so the band starts at its lowest corner.
        float hudBottom = float.MaxValue;
        // One buffer is allocated outside the loop and overwritten for each element, as a
        // stackalloc inside it would use more stack on every pass.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var name in new[] { "Pause Button", "Wave", "Health", "Coins" })
        {
            run.Component<RectTransform>(name).GetWorldCorners(corners);
            foreach (var corner in corners) hudBottom = MathF.Min(hudBottom, corner.Y);
        }

        foreach (var plan in Content.Arenas.ArenaPlans.All())
        {
            // The using is scoped to the loop body, so one arena's view is disposed before the
            // next is built.
            using var arena = new ArenaView(plan.SceneName, camera);
            foreach (var prop in arena.Scene.FindObject("Obstacles")!.Transform.Children)
            {
                var bounds = prop.SceneObject.GetComponent<Collider>()!.WorldBounds;
                // The three low bits of i pick minimum or maximum on X, Y and Z, which visits all
                // eight box corners. For example, i = 5 (binary 101) gives maximum X, minimum Y
                // and maximum Z.
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3(
                        (i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                    var screen = arena.Camera.WorldToScreen(corner);
                    // A corner left or right of the screen cannot cover the HUD, so its height
                    // does not matter.
                    if (screen.X < 0f || screen.X > GameRun.ScreenWidth) continue;
                    Assert.True(screen.Y < hudBottom, $"{plan.SceneName}: {prop.SceneObject.Name} reaches up to {GameRun.ScreenHeight - screen.Y:0} px from the top, into the HUD (which ends at {GameRun.ScreenHeight - hudBottom:0} px)");
                }
            }
            // The bottom edge of the screen still looks at the walled floor.
            var ray = arena.Camera.ScreenToRay(new Vector2(GameRun.ScreenWidth / 2f, 0f));
            // Solves origin.Y + t * direction.Y = 0 for the point where the ray meets the ground
            // plane. From (0, 22, -16) along (0, -0.96, 0.28), t is about 22.9 and z about -9.6.
            float t = -ray.Origin.Y / ray.Direction.Y;
            float z = ray.Origin.Z + ray.Direction.Z * t;
            // The hit must lie at least one unit inside the near edge at -HalfSize and no further
            // than the arena's centre line.
            Assert.InRange(z, -Content.Arenas.ArenaPlan.HalfSize + 1f, 0f);
        }
        run.AssertClean();
    }

    /// <summary>An arena loaded on its own, seen through a camera placed and shaped like <c>like</c>.</summary>
    private sealed class ArenaView : IDisposable
    {
        private readonly World _world;

        /// <summary>
        /// Copies only position, rotation and field of view from the given camera; other camera
        /// settings keep the defaults of a new component.
        /// </summary>
        public ArenaView(string sceneName, Camera like)
        {
            _world = new World(new WorldOptions());
            // The screen must have the game's size, because the projected corners are compared
            // with HUD pixels measured there.
            _world.Screen.Width = GameRun.ScreenWidth;
            _world.Screen.Height = GameRun.ScreenHeight;
            GameContent.Open(_world);
            Scene = Content.Tests.Scenes.LevelWorld.Load(_world, sceneName);
            var eye = Scene.CreateObject("Eye");
            eye.Transform.Position = like.Transform.Position;
            eye.Transform.Rotation = like.Transform.Rotation;
            Camera = eye.AddComponent<Camera>();
            Camera.FieldOfView = like.FieldOfView;
        }

        public Scene Scene { get; }

        public Camera Camera { get; }

        public void Dispose() => _world.Scenes.UnloadAsync(Scene.Name);
    }

    /// <summary>
    /// Walks the states NotPlaying, Playing, Paused and Playing again, twice over for the pause,
    /// and checks at each stop whether the joystick area takes input.
    /// </summary>
    [Fact]
    public void A_touch_starts_the_level_the_joystick_steers_only_then_and_the_pause_screen_resumes_it()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var joystick = run.Find<FloatingJoystick>();
        var joystickArea = run.Component<CanvasGroup>("Joystick Area");

        // Escape before the level runs does nothing, and says nothing.
        run.PressKey(Key.Escape);
        Assert.Equal(State.NotPlaying, run.LevelManager.LevelState);
        run.AssertClean();

        // The touch lands where the joystick will be, but its input is off: the input panel takes it.
        run.Tap(new Vector2(ScreenCentre.X, 200f));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.True(joystickArea.BlocksInput && joystickArea.Interactable);
        run.StepUntilShown(run.Component<CanvasGroup>("Gameplay"), shown: true, "the playing screen");
        run.StepUntilShown(run.Component<CanvasGroup>("Ready Screen"), shown: false, "the ready screen gone");

        // Now a drag in the lower part of the screen steers: 60 px right of the press is 0.75 of the
        // background's radius (160 reference units, 80 px at this screen size).
        var press = new Vector2(200f, 250f);
        // The first touch sets the finger down and the second moves it. The stick reads the offset
        // between them, so both frames are needed.
        run.Touch(press);
        run.Touch(press + new Vector2(60f, 0f));
        Assert.Equal(0.75f, joystick.Horizontal, 3);
        Assert.Equal(0f, joystick.Vertical, 3);
        // Steering must not be taken for a tap that changes the level state.
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.Lift();
        Assert.Equal(Vector2.Zero, joystick.Direction);

        run.PressKey(Key.Escape);
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        Assert.False(joystickArea.BlocksInput || joystickArea.Interactable);
        var pause = run.Component<CanvasGroup>("Pause Screen");
        // The wait ends only once the fade is complete and input is on, so the following tap meets
        // a screen that can take it.
        run.StepUntilShown(pause, shown: true, "the pause screen");
        // Shared with the playing screen, the HUD stays up under the pause screen.
        Assert.Equal(1f, run.Component<CanvasGroup>("Gameplay").Alpha);

        run.Tap("Resume Button");
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        Assert.True(joystickArea.BlocksInput);
        run.StepUntilShown(pause, shown: false, "the pause screen gone");

        // The HUD's own pause button does what Escape does; Escape again resumes.
        run.Tap("Pause Button");
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        run.StepUntilShown(pause, shown: true, "the pause screen");
        run.PressKey(Key.Escape);
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.StepUntilShown(pause, shown: false, "the pause screen gone by Escape");

        run.AssertClean();
    }

    /// <summary>
    /// Follows a win from the development key to the next level's ready screen. The old scene is
    /// held in a variable so that its unloading can be checked after the change.
    /// </summary>
    [Fact]
    public void A_win_and_continue_load_the_next_level_under_the_loading_overlay_and_store_its_number()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.Tap(ScreenCentre);
        var meadow = run.LoadedLevel()!;

        run.PressKey(Key.F5);
        Assert.Equal(State.Won, run.LevelManager.LevelState);
        Assert.Equal("COMPLETE!", run.Text("Status Text"));
        Assert.Equal("Level 1", run.Text("Level Text"));
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        Assert.Equal(1f, run.Component<CanvasGroup>("Win Decor").Alpha);
        Assert.Equal(0f, run.Component<CanvasGroup>("Lose Decor").Alpha);

        run.Tap("Continue Button");
        Assert.Equal(State.NotPlaying, run.LevelManager.LevelState);
        Assert.Equal(2, run.LevelManager.Level);
        // The fallback of 0 differs from the expected 2, so a number that was never stored fails
        // here.
        Assert.Equal(2, run.World.Prefs.GetInt(LevelTracker.LEVEL_PLAYER_PREFS_KEY, 0));

        bool overlayUp = false;
        run.StepUntil(() =>
        {
            // The |= latches the overlay's presence: one frame with the preloader loaded is
            // enough. It has to be sampled while stepping, since IsReady holds only after that
            // scene is gone.
            overlayUp |= run.World.Scenes.GetLoadedScene("Preloader") is not null;
            return run.IsReady;
        }, "the second level's ready screen");
        Assert.True(overlayUp, "the loading overlay covered the change of level");
        Assert.False(meadow.IsLoaded);
        Assert.Equal("Level_Desert", run.LoadedLevel()!.Name);
        // The camera target must still follow the player after the level scene under them was
        // swapped.
        Assert.Same(run.Object("Player").Transform, run.Find<CameraTarget>().Target);
        run.StepUntilShown(run.Component<CanvasGroup>("Ready Screen"), shown: true, "the ready screen again");
        Assert.Equal(0f, run.Component<CanvasGroup>("Result Screen").Alpha);
        run.AssertClean();
    }

    [Fact]
    public void A_loss_and_continue_replay_the_same_scene_and_reset_the_score_but_not_the_best()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.Tap(ScreenCentre);
        var score = run.Find<ScoreManager>();
        // Set before the loss, so that the later checks can tell the reset score from the best
        // score that is kept.
        score.Score = 30;
        var first = run.LoadedLevel()!;

        run.PressKey(Key.F6);
        Assert.Equal(State.Lost, run.LevelManager.LevelState);
        Assert.Equal("FAILED!", run.Text("Status Text"));
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        Assert.Equal(1f, run.Component<CanvasGroup>("Lose Decor").Alpha);
        Assert.Equal(0f, run.Component<CanvasGroup>("Win Decor").Alpha);

        run.Tap("Continue Button");
        // Checked straight after the tap, before the level has reloaded: the reset belongs to
        // Continue and does not wait for the new scene.
        Assert.Equal(0, score.Score);
        Assert.Equal(30, score.BestScore);
        run.StepUntilReady("the replayed level");

        var replay = run.LoadedLevel()!;
        Assert.Equal("Level_Meadow", replay.Name);
        // Both scenes have the same name, so only comparing the instances proves that the level
        // was really loaded again.
        Assert.NotSame(first, replay);
        Assert.False(first.IsLoaded);
        Assert.Equal(1, run.LevelManager.Level);
        // With a fallback of 1 this accepts either a stored 1 or no stored number; it only rules
        // out an advance to another level.
        Assert.Equal(1, run.World.Prefs.GetInt(LevelTracker.LEVEL_PLAYER_PREFS_KEY, 1));
        run.AssertClean();
    }

    /// <summary>
    /// Each key runs in both kinds of build. Without the development flag the level must stay in
    /// Playing, and AssertClean requires the ignored key to log nothing.
    /// </summary>
    [Theory]
    [InlineData(Key.F5, true, State.Won)]
    [InlineData(Key.F6, true, State.Lost)]
    [InlineData(Key.F5, false, State.Playing)]
    [InlineData(Key.F6, false, State.Playing)]
    public void The_win_and_lose_keys_work_in_development_builds_only(Key key, bool developmentBuild, State expected)
    {
        using var run = new GameRun(developmentBuild);
        run.StepUntilReady();
        run.Tap(ScreenCentre);

        run.PressKey(key);

        Assert.Equal(expected, run.LevelManager.LevelState);
        run.AssertClean();
    }

    [Fact]
    public void Coins_best_score_and_level_survive_a_restart_on_the_same_preference_file()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        // Starting unarmed keeps the player's shots from adding coins or score to the exact totals
        // checked below.
        run.StartUnarmed(ScreenCentre);
        // What kills pay and score during a run.
        run.Find<ResourceController>().Coins += 125;
        run.Find<ScoreManager>().Score = 42;
        // The label counts up behind the real value: 50 coins at the start plus 125 make 175.
        run.StepUntil(() => run.Text("Coins Text") == "175", "the coin counter counting up");
        run.PressKey(Key.F5);
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.Tap("Continue Button");
        run.StepUntilReady("the second level");

        // Quitting saves the preferences and the new launch reads the same file. World and log
        // sink are both replaced, so components must be found again, and the final AssertClean
        // covers only the second launch.
        run.Restart();
        int frames = run.StepUntilReady("the ready screen after the restart");
        _output.WriteLine($"Frames from the restart to the ready screen: {frames}.");

        Assert.Equal("Level_Desert", run.LoadedLevel()!.Name);
        Assert.Equal(2, run.LevelManager.Level);
        Assert.Equal(175, run.Find<ResourceController>().Coins);
        Assert.Equal("175", run.Text("Coins Text"));
        Assert.Equal(42, run.Find<ScoreManager>().BestScore);
        // Only the best score carries over; the running score starts from zero.
        Assert.Equal(0, run.Find<ScoreManager>().Score);
        run.AssertClean();
    }

    /// <summary>
    /// Triggers a text pop-up, a coin burst and a camera shake through EffectsManager, checks where
    /// each one shows, then waits for the pooled objects to leave the screen.
    /// </summary>
    [Fact]
    public void Feedback_reaches_the_screen_through_the_authored_templates_and_the_camera_rig()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.StartUnarmed(ScreenCentre);
        var effects = run.Find<EffectsManager>();
        var popUps = run.Object("Pop-ups");
        var coinIcon = run.Object("Coin Icon");

        var popUp = effects.ShowTextScreenSpace("Wave 2!");
        Assert.NotNull(popUp);
        Assert.Same(popUps.Transform, popUp!.Transform.Parent);
        Assert.Equal("Wave 2!", popUp.TextField!.Text);

        effects.ShowRewardBurstWorldSpace(5, Vector3.Zero);
        // The coins become children of the icon, so its child count is the number of coins in
        // flight; it must be back at 0 below.
        Assert.Equal(5, coinIcon.Transform.ChildCount);

        var camera = Camera.Main(run.World)!;
        // Half a second lets the camera settle before its rest position is read, so the movement
        // measured afterwards can be put down to the shake.
        run.Step(30);
        var rest = camera.Transform.Position;
        effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        // Three frames are 0.05 s, early enough to catch the shake while it is still running.
        run.Step(3);
        Assert.True(Vector3.Distance(rest, camera.Transform.Position) > 0.05f, "a heavy shake moves the camera");

        // The pop-up and the coins clean themselves up, back into their pools.
        run.Step(120);
        Assert.False(popUp.SceneObject.IsActive);
        // An inactive pop-up with a different parent shows that it was taken out of the UI
        // container, not merely hidden in it.
        Assert.NotSame(popUps.Transform, popUp.Transform.Parent);
        Assert.Equal(0, coinIcon.Transform.ChildCount);
        run.AssertClean();
    }

    [Fact]
    public void The_debug_console_opens_and_closes_with_its_key()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var console = run.Find<DebugConsole>();
        // Reads the console's own active flag. Find includes inactive objects, which is why the
        // closed console can be found at all.
        Assert.False(console.SceneObject.IsSelfActive);

        run.PressKey(Key.Backquote);
        Assert.True(console.SceneObject.IsSelfActive);
        Assert.NotEmpty(console.Lines);
        run.PressKey(Key.Backquote);
        Assert.False(console.SceneObject.IsSelfActive);
        run.AssertClean();
    }

    /// <summary>
    /// Compares straight-line distance, not each axis: an error of 0.1 on all three axes is about
    /// 0.17 and fails a tolerance of 0.15.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
