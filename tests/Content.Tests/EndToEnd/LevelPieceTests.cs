/*
 * Plays the game from ready screen to ready screen and checks which arena scene and which piece
 * each level brings. Current takes a snapshot of the level on show, and PlayLevels repeats the
 * cycle of start, win and continue, collecting those snapshots so that whole runs compare by
 * value. Separate checks follow the hand-over frame by frame and probe the navigation data under a
 * piece's colliders. Snapshots have to be taken at a ready screen, because continuing destroys the
 * piece.
 */
using System.Numerics;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;
using Zestra.Core;

namespace Content.Tests.EndToEnd;

/// <summary>Each level's piece of arena dressing on the real content, through wins and a restart, as a player goes.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPieceTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    /// <summary>What one level showed: its scene, its piece's name and the level its tag names.</summary>
    private readonly record struct Shown(string Scene, string Piece, int Tag);

    private static Shown Current(GameRun run, out SceneObject piece)
    {
        // A level without a piece fails here with its number, so callers can use the out value
        // without a null check.
        piece = LevelGenerationManager.Instance?.GetLevel()
            ?? throw new Xunit.Sdk.XunitException($"Level {run.LevelManager.Level} has no piece.");
        return new Shown(run.LoadedLevel()!.Name, piece.Name, piece.GetComponent<LevelInfo>()!.Level);
    }

    /// <summary>Plays <paramref name="levels"/> levels from the ready screen, each won with the development key and continued.</summary>
    private static List<Shown> PlayLevels(GameRun run, int levels, List<SceneObject>? pieces = null)
    {
        // On return the run stands at the ready screen of the level after the last one won: with
        // one level played, that is level 2.
        var shown = new List<Shown>();
        run.StepUntilReady();
        for (int i = 0; i < levels; i++)
        {
            // Recorded before the tap that starts the level, while the piece still exists.
            shown.Add(Current(run, out var piece));
            pieces?.Add(piece);
            run.Tap(ScreenCentre);
            run.PressKey(Key.F5);
            run.StepUntilShown(run.Component<Engine.UI.CanvasGroup>("Result Screen"), shown: true, "the result screen");
            run.Tap("Continue Button");
            // The old piece gets this single step to disappear before the check below.
            run.Step();
            Assert.False(piece.IsAlive, $"the piece of level {i + 1} is gone once the level is complete");
            run.StepUntilReady($"level {i + 2}");
        }
        return shown;
    }

    [Fact]
    public void Three_levels_in_a_row_each_have_their_own_piece_tagged_with_their_level_and_a_fresh_file_replays_them()
    {
        List<Shown> first;
        var pieces = new List<SceneObject>();
        using (var run = new GameRun())
        {
            first = PlayLevels(run, 3, pieces);
            run.AssertClean();
        }
        Assert.Equal(new Shown[]
        {
            new("Level_Meadow", "Level Piece Grove", 1),
            new("Level_Desert", "Level Piece Boulders", 2),
            new("Level_Ruins", "Level Piece Ruin", 3),
        }, first);

        using (var again = new GameRun())
        {
            // The first run is disposed by now, so the two never overlap; records compare by
            // value, which makes this a check of scene, piece and tag for all three levels.
            Assert.Equal(first, PlayLevels(again, 3));
            again.AssertClean();
        }
    }

    [Fact]
    public void A_restart_at_a_later_level_and_a_lost_level_keep_that_levels_piece()
    {
        using var run = new GameRun();
        // One win leaves level 2 as the current level, which the restart must bring back.
        PlayLevels(run, 1);
        run.Restart();
        run.StepUntilReady("level 2 after the restart");
        Assert.Equal(new Shown("Level_Desert", "Level Piece Boulders", 2), Current(run, out var before));

        run.Tap(ScreenCentre);
        run.PressKey(Key.F6);
        run.StepUntilShown(run.Component<Engine.UI.CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.Tap("Continue Button");
        run.StepUntilReady("level 2 replayed");
        // Replaying builds a new piece even though it is the same level, so the earlier object
        // must be dead.
        Assert.False(before.IsAlive);
        Assert.Equal(new Shown("Level_Desert", "Level Piece Boulders", 2), Current(run, out var after));
        // Compares the dead piece's last position with the new one's: the same level puts its
        // piece in the same place.
        Assert.Equal(before.Transform.Position, after.Transform.Position);
        run.AssertClean();
    }

    // Every frame from CONTINUE to the next ready screen: the next level's piece shows only under the
    // overlay at full strength (the old arena gone) or with the new level's scene in, never in the old arena.
    [Theory]
    [InlineData(Key.F5, "Level_Desert", "Level Piece Boulders", 2)]
    [InlineData(Key.F6, "Level_Meadow", "Level Piece Grove", 1)]
    public void The_next_levels_piece_appears_only_once_the_overlay_covers_the_old_arena(Key result, string scene, string pieceName, int level)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.Tap(ScreenCentre);
        var old = run.LoadedLevel()!;
        // Kept so that the loop below can tell the old piece from its successor.
        Current(run, out var oldPiece);
        run.PressKey(result);
        run.StepUntilShown(run.Component<Engine.UI.CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.Tap("Continue Button");

        var seen = new System.Text.StringBuilder();
        bool pieceSeen = false;
        run.StepUntil(() =>
        {
            var piece = LevelGenerationManager.Instance?.GetLevel();
            // Compared by reference, not by name, because after a loss the new piece is again the
            // Grove.
            bool newPiece = piece is not null && !ReferenceEquals(piece, oldPiece);
            float? overlay = run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Loading Canvas")?.GetComponent<Engine.UI.CanvasGroup>()?.Alpha;
            // One entry per frame for the failure message: "L0.50" is the old arena loaded under a
            // half-strength overlay, "-P1.00" the new piece with the arena gone and the overlay
            // full.
            seen.Append(old.IsLoaded ? "L" : "-").Append(newPiece ? "P" : "").Append(overlay is { } a ? a.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "").Append(' ');
            if (newPiece && !pieceSeen)
                Assert.True(!old.IsLoaded && (overlay == 1f || LevelSystem.IsLevelLoad), $"the new piece showed in the old arena: {seen}");
            // Latches on the first sighting, so the assertion above judges only the frame in which
            // the new piece first appears.
            pieceSeen |= newPiece;
            // Both conditions are needed to stop, so the loop does not end before the new level
            // has loaded.
            return run.IsReady && LevelSystem.IsLevelLoad;
        }, "the next ready screen");

        Assert.Equal(new Shown(scene, pieceName, level), Current(run, out var next));
        AssertBakedAround(run, next);
        run.AssertClean();
    }

    [Fact]
    public void The_pieces_props_are_obstacles_of_the_level_they_are_baked_into()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        Current(run, out var piece);
        AssertBakedAround(run, piece);
    }

    private static void AssertBakedAround(GameRun run, SceneObject piece)
    {
        var colliders = new List<Collider>();
        piece.GetComponentsBelow(colliders);
        // Without this a piece with no colliders would pass, since the loop would have nothing to
        // check.
        Assert.NotEmpty(colliders);
        // Tests the ground at each collider's own position, which must be cut out of the walkable
        // area.
        foreach (var collider in colliders)
            Assert.False(run.World.Navigation.IsWalkable(collider.Transform.Position), $"{collider.SceneObject.Name} of {piece.Name} stands on walkable ground");
    }
}
