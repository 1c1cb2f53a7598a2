/*
 * Drives the autoplayer frame by frame against a small world built in code and checks the taps and
 * stick values it produces. Fixture builds the world and plays the part of the runner, while
 * Pointer records the taps without passing them to the UI. A tapped screen therefore stays up
 * unless the test changes it. The menu tests check when and where taps land; the others check that
 * the stick moves only for live enemies in a started level, and that equal worlds give equal
 * input.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Desktop.Tests;

/// <summary>
/// The autoplayer on a world built in code: the level manager, a full-screen ready screen, a result
/// screen with its button, a player and an enemies manager with a first wave of real components.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AutoplayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps the pointer calls in order, so a test can compare a whole press and release. A key
    /// press throws and so fails the test.
    /// </summary>
    private sealed class Pointer : IScriptInputTarget
    {
        public readonly List<(Vector2 At, bool Held)> Calls = new();
        public void SetScriptPointer(Vector2 windowPixels, bool held) => Calls.Add((windowPixels, held));
        public void SetScriptKey(string name, bool held) => throw new InvalidOperationException("The autoplayer uses no keys.");
    }

    private sealed class Fixture
    {
        public readonly World World;
        public readonly LevelManager Levels;
        public readonly StartPanel Ready;
        public readonly CanvasGroup ReadyGroup;
        public readonly PlayerComponents Player;
        public readonly EnemiesManager Enemies;
        public readonly List<EnemyBehaviour> Wave = new();
        public readonly Autoplayer Autoplayer = new();
        public readonly Pointer Pointer = new();

        /// <summary>
        /// Clears the game statics first, since an earlier fixture may have left its own objects
        /// there; two fixtures in one test must therefore be used one after the other. Each
        /// position given becomes one enemy, and none leaves the wave empty.
        /// </summary>
        public Fixture(params Vector3[] enemies)
        {
            GameStatics.Reset();
            World = new World();
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            Levels = World.CreateObject("Levels").AddComponent<LevelManager>();
            var canvas = World.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.SceneObject.AddComponent<RectTransform>();
            var ready = World.CreateObject("Ready Screen", canvas.Transform);
            var rect = ready.AddComponent<RectTransform>();
            rect.FillParent();
            // The start hint sits low on the screen: the tap goes to the middle of the panel.
            rect.SetAnchors(Vector2.Zero, new Vector2(1f, 0.5f));
            ReadyGroup = ready.AddComponent<CanvasGroup>();
            Ready = ready.AddComponent<StartPanel>();

            var player = World.CreateObject("Player");
            Player = player.AddComponent<PlayerComponents>();
            var manager = World.CreateObject("Enemies");
            foreach (var at in enemies)
            {
                var enemy = World.CreateObject("Enemy", manager.Transform);
                enemy.Transform.Position = at;
                Wave.Add(enemy.AddComponent<EnemyBehaviour>());
            }
            Enemies = manager.AddComponent<EnemiesManager>();
            // The wave goes into the manager's field before the first step, so that the first
            // frame already runs with it.
            AuthoredFields.Set(Enemies, "enemies", Wave);
            World.Step(Frame);
        }

        /// <summary>One frame as the runners play it: the autoplayer, the input frame, the stick, the step.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // Steer comes after BeginFrame and before the world's step, so the stick is set
                // for the frame about to run.
                Autoplayer.Advance(World, Pointer);
                World.Input.BeginFrame();
                Autoplayer.Steer(World.Input);
                World.Step(Frame);
            }
        }
    }

    [Fact]
    public void TheReadyScreenIsTappedInItsMiddleOnceItHasSettledAndNotAgainAtOnce()
    {
        var rig = new Fixture();
        rig.ReadyGroup.Alpha = 0.5f;
        // Waits five frames longer than the start delay with the panel half faded: time alone must
        // not bring a tap.
        rig.Step((int)(Autoplayer.StartDelay / Frame) + 5);
        Assert.Empty(rig.Pointer.Calls);

        // The panel covers the lower half of the 960 pixel screen, so its middle is 240 from the
        // bottom and 720 from the top. Two frames are enough for the press and the release.
        rig.ReadyGroup.Alpha = 1f;
        rig.Step(2);
        // Press and, a frame later, release, at the panel's middle in window pixels (from the top).
        Assert.Equal(new[] { (new Vector2(270, 720), true), (new Vector2(270, 720), false) }, rig.Pointer.Calls);
        // Stops a few frames short of the retap delay, where the count must still be one; the ten
        // frames after that cross it. The ready screen is still showing, so a second tap is due.
        rig.Step((int)(Autoplayer.RetapDelay / Frame) - 5);
        Assert.Equal(1, rig.Autoplayer.Taps);
        rig.Step(10);
        Assert.Equal(2, rig.Autoplayer.Taps);
    }

    [Fact]
    public void ALostLevelsResultScreenIsContinuedByTappingItsButton()
    {
        var rig = new Fixture();
        var canvas = rig.World.Scenes.FindFirst<Canvas>()!;
        var screen = rig.World.CreateObject("Result Screen", canvas.Transform);
        screen.AddComponent<RectTransform>().FillParent();
        var group = screen.AddComponent<CanvasGroup>();
        var result = rig.World.CreateObject("Stats", screen.Transform).AddComponent<ResultPanel>();
        result.SceneObject.AddComponent<RectTransform>();
        var buttonRect = rig.World.CreateObject("Continue Button", screen.Transform).AddComponent<RectTransform>();
        // Both anchors sit at the bottom centre, so the button's middle is 100 pixels above the
        // bottom edge: x is 270, and y from the top is 960 - 100 = 860.
        buttonRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        buttonRect.SizeDelta = new Vector2(200f, 100f);
        buttonRect.AnchoredPosition = new Vector2(0f, 100f);
        buttonRect.SceneObject.AddComponent<Image>();
        int clicks = 0;
        buttonRect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var hud = rig.World.CreateObject("HUD").AddComponent<UIHubBehaviour>();
        AuthoredFields.Set(hud, "resultPanel", result);
        rig.Levels.StartLevel();
        // The level is started before it is lost, so the autoplayer meets the result screen in the
        // lost state.
        rig.Levels.LoseLevel();
        group.Alpha = 0.4f;

        // As on the ready screen, the continue delay passing is not enough while the group is
        // still fading in.
        rig.Step((int)(Autoplayer.ContinueDelay / Frame) + 5);
        Assert.Empty(rig.Pointer.Calls);

        group.Alpha = 1f;
        rig.Step(2);
        Assert.Equal(new[] { (new Vector2(270, 860), true), (new Vector2(270, 860), false) }, rig.Pointer.Calls);
    }

    [Fact]
    public void WhilePlayingItBacksAwayFromTheWaveAheadThroughTheStick()
    {
        var rig = new Fixture(new Vector3(-1, 0, 3), new Vector3(1, 0, 3));
        rig.Levels.StartLevel();
        rig.Step(16);

        Assert.True(rig.World.Input.GamepadConnected);
        var stick = rig.World.Input.LeftStick;
        // The player is unrotated and faces +Z, towards both enemies, which stand evenly to either
        // side. Backing away is therefore a negative drive, not a turn.
        Assert.True(stick.Y < -0.5f, $"stick {stick}: the enemies are ahead, the way out is back");
        Assert.Empty(rig.Pointer.Calls);
    }

    [Fact]
    public void DeadOrInactiveEnemiesAndALevelNotInPlayDoNotMoveIt()
    {
        var rig = new Fixture(new Vector3(0, 0, 3), new Vector3(0, 0, -3));
        // One enemy is switched off and the other destroyed, but the test leaves both in the wave
        // list, so the autoplayer has to pass over them itself.
        rig.Wave[0].SceneObject.SetActive(false);
        rig.World.Destroy(rig.Wave[1].SceneObject);
        rig.Levels.StartLevel();
        rig.Step(16);
        Assert.Equal(Vector2.Zero, rig.World.Input.LeftStick);

        // The enemy here is alive and just as near, but StartLevel is not called, so only the
        // level's state keeps the stick still.
        var threatened = new Fixture(new Vector3(0, 0, 3));
        threatened.Step(16);
        Assert.Equal(Vector2.Zero, threatened.World.Input.LeftStick);
    }

    [Fact]
    public void TheSameWorldGivesTheSameInputs()
    {
        static List<Vector2> Sticks()
        {
            var rig = new Fixture(new Vector3(-2, 0, 3), new Vector3(2, 0, 4), new Vector3(4, 0, -1));
            rig.Levels.StartLevel();
            var sticks = new List<Vector2>();
            for (int i = 0; i < 60; i++)
            {
                rig.Step();
                sticks.Add(rig.World.Input.LeftStick);
            }
            return sticks;
        }

        // Each call builds its own fixture and plays 60 frames; the two lists must agree exactly,
        // value by value and in order.
        Assert.Equal(Sticks(), Sticks());
    }
}
