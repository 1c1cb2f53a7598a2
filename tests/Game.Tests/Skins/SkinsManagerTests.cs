/*
 * Checks how a SkinsManager picks, switches and blends skins, as seen through its public state and
 * its two change events. Tests build skins whose ground red rises by 0.2 per position, start a
 * manager on the rig, then call ChangeSkin or move the level on. The red value published through
 * OnLerpingSkinChange therefore tells which skin, or which point between two, is showing. Blends
 * advance with frames, so those tests subscribe first, make the change, and step the rig's world
 * before reading what was recorded.
 */
using Engine;
using Zestra.Core;

namespace Game.Tests.Skins;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the game's
/// statics are shared by the whole process.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkinsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so a rig is never carried from one
    /// case to the next.
    /// </summary>
    private readonly SkinRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Ground red is 0.1, 0.3, 0.5 and so on by position; the expected numbers in the blend tests
    /// come from these values.
    /// </summary>
    private static List<Skin> Skins(int count)
    {
        var skins = new List<Skin>();
        for (int i = 0; i < count; i++) skins.Add(SkinRig.MakeSkin("Skin" + i, 0.1f + 0.2f * i));
        return skins;
    }

    /// <summary>
    /// Levels count from 1, so the index is (level - 1) / levelsPerSkin, wrapped by the count:
    /// level 7 at 2 per skin gives 6 / 2 = 3, and level 9 gives 4, which wraps to 0 in a list of
    /// four. A levelsPerSkin of 0 must still yield an index.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1, 0)]
    [InlineData(4, 2, 2, 0)]
    [InlineData(4, 2, 3, 1)]
    [InlineData(4, 2, 7, 3)]
    [InlineData(4, 2, 9, 0)]
    [InlineData(4, 3, 4, 1)]
    [InlineData(4, 3, 13, 0)]
    [InlineData(4, 0, 5, 0)]
    [InlineData(3, 1, 5, 1)]
    public void Each_run_of_levels_shares_a_skin_and_the_list_cycles(int count, int levelsPerSkin, int level, int index)
    {
        var skins = Skins(count);
        var manager = _rig.StartManager(skins, levelsPerSkin: levelsPerSkin);

        Assert.Equal(index, manager.GetSkinIndexForLevel(level));
        Assert.Same(skins[index], manager.GetSkinForLevel(level));
    }

    /// <summary>
    /// With two levels per skin, stored level 3 opens on index 1. Level 4 shares that skin, and
    /// only level 5 moves to index 2.
    /// </summary>
    [Fact]
    public void The_first_frame_shows_the_skin_of_the_stored_level_and_a_level_change_moves_on()
    {
        var skins = Skins(3);
        var manager = _rig.StartManager(skins, levelsPerSkin: 2, level: 3);
        Assert.Same(skins[1], manager.ActiveSkin);

        _rig.LevelManager!.GoToNextLevelImmediate();
        Assert.Same(skins[1], manager.ActiveSkin);
        _rig.LevelManager.GoToNextLevelImmediate();
        Assert.Same(skins[2], manager.ActiveSkin);
        Assert.Equal(2, manager.SelectedSkinIndex);
    }

    [Theory]
    [InlineData(0, SkinsManager.SkinChangeProcessType.Decremental, 2)]
    [InlineData(2, SkinsManager.SkinChangeProcessType.Incremental, 0)]
    [InlineData(1, SkinsManager.SkinChangeProcessType.Incremental, 2)]
    [InlineData(1, SkinsManager.SkinChangeProcessType.Decremental, 0)]
    public void Stepping_through_three_skins_wraps_at_both_ends(int from, SkinsManager.SkinChangeProcessType step, int to)
    {
        var skins = Skins(3);
        var manager = _rig.StartManager(skins);
        manager.ChangeSkin(from);

        manager.ChangeSkin(step);

        Assert.Same(skins[to], manager.ActiveSkin);
    }

    [Fact]
    public void A_random_step_stays_within_the_list_and_an_empty_list_changes_nothing()
    {
        var skins = Skins(3);
        var manager = _rig.StartManager(skins);
        for (int i = 0; i < 20; i++)
        {
            // Only membership is checked, so a random step may land on the skin that is already
            // active.
            manager.ChangeSkin(SkinsManager.SkinChangeProcessType.Random);
            Assert.Contains(manager.ActiveSkin!, skins);
        }

        var empty = new SkinRig();
        try
        {
            var idle = empty.StartManager(Array.Empty<Skin>());
            idle.ChangeSkin(2);
            idle.ChangeSkin(SkinsManager.SkinChangeProcessType.Incremental);
            Assert.Null(idle.ActiveSkin);
            Assert.Null(idle.GetSkinForLevel(4));
            // The index reads 1 although there is no skin at that position, so it cannot be used
            // on an empty list without a check.
            Assert.Equal(1, idle.SelectedSkinIndex);
        }
        finally
        {
            empty.Dispose();
            // The lookup world is static, so it has to point back at the first rig's world once
            // the second rig is gone, even when an assertion above failed.
            SingletonUtility.LookupWorld = _rig.World;
        }
    }

    [Fact]
    public void Without_a_blend_time_a_change_publishes_the_target_once_before_announcing_it()
    {
        var skins = Skins(2);
        var manager = _rig.StartManager(skins);
        var events = new List<string>();
        manager.OnLerpingSkinChange += s => events.Add("lerp " + s.GetColor(SkinRig.Ground).R.ToString("0.00"));
        manager.OnActiveSkinChange += s => events.Add("active " + s.Name);

        manager.ChangeSkin(1);
        // The extra frames show that nothing more is published after the change itself.
        _rig.Step(3);

        Assert.Equal(new[] { "lerp 0.30", "active Skin1" }, events);
    }

    /// <summary>
    /// A blend of 0.5 seconds takes 30 frames of 1/60 second. After 15 of them ground red is 0.1 +
    /// 0.2 * 15 / 30 = 0.2; a frame too many or too few shifts it by about 0.0067, enough to fail
    /// at two decimals.
    /// </summary>
    [Fact]
    public void A_blend_starts_on_the_previous_skin_before_the_announcement_runs_over_its_time_and_ends_on_the_target()
    {
        var skins = Skins(2);
        var manager = _rig.StartManager(skins, lerpTime: 0.5f);
        var grounds = new List<float>();
        string? firstEvent = null;
        // The ??= keeps whichever event came first, so later events cannot hide a wrong order.
        manager.OnLerpingSkinChange += s => { firstEvent ??= "lerp"; grounds.Add(s.GetColor(SkinRig.Ground).R); };
        manager.OnActiveSkinChange += _ => firstEvent ??= "active";

        manager.ChangeSkin(1);
        Assert.True(manager.IsBlending);
        _rig.Step(15);
        float midway = grounds[^1];
        _rig.Step(30);

        Assert.Equal("lerp", firstEvent);
        Assert.Equal(0.1f, grounds[0], 5);
        Assert.Equal(0.2f, midway, 2);
        Assert.Equal(0.3f, grounds[^1], 6);
        Assert.Equal(skins[1].GetColor(SkinRig.Ground), manager.LerpingSkin!.GetColor(SkinRig.Ground));
        Assert.False(manager.IsBlending);
        // The start value plus one per frame makes 31; the range leaves room for one more closing
        // frame.
        Assert.InRange(grounds.Count, 31, 32);
        for (int i = 1; i < grounds.Count; i++) Assert.True(grounds[i] >= grounds[i - 1]);
    }

    [Fact]
    public void A_change_during_a_blend_blends_from_the_interrupted_target()
    {
        var skins = Skins(3);
        var manager = _rig.StartManager(skins, lerpTime: 1f);
        manager.ChangeSkin(1);
        _rig.Step(10);
        float first = -1f;
        // Subscribed after the ten frames, so the first value caught is the one ChangeSkin
        // publishes at once for the second blend. The negative start value means nothing has been
        // caught yet.
        manager.OnLerpingSkinChange += s => { if (first < 0f) first = s.GetColor(SkinRig.Ground).R; };

        manager.ChangeSkin(2);

        // Ten of 60 frames had brought ground red only to about 0.133, yet the new blend starts at
        // 0.3, the full colour of the interrupted target.
        Assert.Equal(skins[1].GetColor(SkinRig.Ground).R, first, 5);
    }

    [Fact]
    public void A_change_to_the_active_skin_still_blends_and_announces()
    {
        var skins = Skins(2);
        var manager = _rig.StartManager(skins, lerpTime: 0.2f);
        int lerps = 0, actives = 0;
        manager.OnLerpingSkinChange += _ => lerps++;
        manager.OnActiveSkinChange += _ => actives++;

        // Index 0 is already active. The change must not be skipped as a repeat, so listeners
        // still get the whole sequence.
        manager.ChangeSkin(0);
        _rig.Step(20);

        Assert.Equal(1, actives);
        Assert.True(lerps > 2);
        Assert.Equal(skins[0].GetColor(SkinRig.Player), manager.LerpingSkin!.GetColor(SkinRig.Player));
    }

    [Fact]
    public void Assigning_the_list_makes_its_first_skin_active()
    {
        var manager = _rig.StartManager(Skins(2));
        var replacement = Skins(3);
        // Reversing puts Skin2 in front, so the test follows the position in the list and not the
        // number in the name.
        replacement.Reverse();

        manager.Skins = replacement;

        Assert.Same(replacement[0], manager.ActiveSkin);
        Assert.Equal(0, manager.SelectedSkinIndex);
    }

    /// <summary>
    /// Starting the manager fills the very object it was given: the blank skin gets one white entry
    /// for each of the three colour tags.
    /// </summary>
    [Fact]
    public void An_empty_skin_in_the_list_is_given_an_entry_per_tag()
    {
        var blank = new Skin();
        var manager = _rig.StartManager(new[] { blank });

        Assert.Same(blank, manager.ActiveSkin);
        Assert.Equal(3, blank.Colors.Count);
        Assert.Equal(Color.White, blank.GetColor(SkinRig.Enemy));
    }

    /// <summary>
    /// The situations a second blend can start in; each could leave behind timing that makes its
    /// first step too long or too short.
    /// </summary>
    public enum BlendStart { AfterIdleFrames, RightAfterTheLastBlend, FromABehavioursFrame, AfterTheObjectWasSwitchedOffMidBlend }

    [Theory]
    [InlineData(BlendStart.AfterIdleFrames)]
    [InlineData(BlendStart.RightAfterTheLastBlend)]
    [InlineData(BlendStart.FromABehavioursFrame)]
    [InlineData(BlendStart.AfterTheObjectWasSwitchedOffMidBlend)]
    public void Every_blend_runs_its_whole_time_in_even_steps_from_its_start_frame(BlendStart start)
    {
        var skins = Skins(2);
        var manager = _rig.StartManager(skins, lerpTime: 0.5f);
        manager.ChangeSkin(1);
        if (start == BlendStart.AfterTheObjectWasSwitchedOffMidBlend)
        {
            _rig.Step(10);
            // Switching the object off ends the blend at once, without a frame. Skin 1 remains the
            // active skin, so the next blend starts from its full colour and not from the point
            // reached.
            manager.SceneObject.SetActive(false);
            Assert.False(manager.IsBlending);
            manager.SceneObject.SetActive(true);
        }
        else
        {
            _rig.Test.StepUntil(() => !manager.IsBlending, 120, "the first blend's end");
        }
        // A blend timed from an earlier moment would jump ahead by these idle frames on its first
        // step.
        if (start == BlendStart.AfterIdleFrames) _rig.Step(7);

        var grounds = new List<float>();
        var frames = new List<int>();
        manager.OnLerpingSkinChange += s => { grounds.Add(s.GetColor(SkinRig.Ground).R); frames.Add(_rig.World.Time.FrameCount); };
        if (start == BlendStart.FromABehavioursFrame)
        {
            // Frame hooks run before routines: a change made there must not be advanced in the same frame.
            var changer = _rig.Inactive("Changer").AddComponent<SkinChanger>();
            // Set while the object is still inactive, so the hook already has its manager in the
            // first frame it runs.
            changer.Manager = manager;
            changer.SceneObject.SetActive(true);
            _rig.Step();
        }
        else
        {
            manager.ChangeSkin(0);
        }
        Assert.True(manager.IsBlending);
        _rig.Test.StepUntil(() => !manager.IsBlending, 120, "the second blend's end");

        float from = skins[1].GetColor(SkinRig.Ground).R, to = skins[0].GetColor(SkinRig.Ground).R;
        Assert.InRange(grounds.Count, 31, 32);
        Assert.Equal(from, grounds[0], 5);
        // Red falls from 0.3 to 0.1 in 30 steps of about 0.0067, so the second value is about
        // 0.2933.
        Assert.Equal(from + (to - from) / 30f, grounds[1], 4);
        Assert.Equal(to, grounds[^1], 6);
        // The last step is left out because the blend ends exactly on the target, which can make
        // that step shorter than the others.
        for (int i = 2; i < grounds.Count - 1; i++) Assert.Equal(grounds[1] - grounds[0], grounds[i] - grounds[i - 1], 4);
        // One value a frame: the start frame shows the previous skin, the next one the first step.
        for (int i = 1; i < frames.Count; i++) Assert.Equal(frames[0] + i, frames[i]);
    }

    /// <summary>Changes the skin from its first frame hook.</summary>
    private sealed class SkinChanger : Engine.Scenes.Behaviour
    {
        public SkinsManager? Manager;
        /// <summary>
        /// Without this flag the change would be made again every frame and the blend would keep
        /// restarting.
        /// </summary>
        private bool _done;

        protected override void OnFrame()
        {
            if (_done || Manager is null) return;
            _done = true;
            Manager.ChangeSkin(0);
        }
    }
}
