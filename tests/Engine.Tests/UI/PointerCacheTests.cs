/*
 * Measures what the pointer system redoes after a change to the UI, by comparing its TreeRebuilds
 * and LayoutRebuilds counters before and after, and checks what it then answers. Fixture builds
 * one arrangement of overlapping images and steps it once before a test begins. The large theory
 * applies one change to it, steps a frame, then checks the hit, the drawn names and the counters.
 * The other tests follow moves written to a transform instead of its rectangle, where the frame
 * that takes the move in decides the result, and a canvas whose camera moves or is destroyed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The pointer system keeps its walk of the canvases and their layout between frames: every kind of
/// change must reach the next hit test and draw list, and frames without one must not walk again.
/// </summary>
public class PointerCacheTests
{
    /// <summary>
    /// Centre of a 1080 by 1920 screen; the anchored element's offsets are measured from that
    /// screen's upper-right corner.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(540, 960);
    private static readonly Vector2 Size = new(200, 200);

    /// <summary>
    /// Two canvases: "under" (sorting order -1) with "low" at the screen centre, and the main one with
    /// "bottom" at the centre and, inside a stretched panel with a canvas group, "top" anchored to the
    /// panel's upper-right corner and placed on the centre too.
    /// </summary>
    private sealed class Fixture
    {
        public readonly UIScene Scene = new();
        public readonly Canvas Under;
        public readonly Image Low;
        public readonly Image Bottom;
        public readonly RectTransform Panel;
        public readonly CanvasGroup Group;
        public readonly Image Top;
        public readonly UIDrawList List = new();

        public Fixture()
        {
            Under = Scene.NewCanvas("under", sortingOrder: -1);
            // ImageBox positions count from the parent's lower-left corner, so "low" and "bottom"
            // stay where they are when the screen gets lower, while "top" does not.
            Low = Scene.ImageBox("low", ScreenCentre, Size, Under.Transform);
            Bottom = Scene.ImageBox("bottom", ScreenCentre, Size);
            Panel = Scene.World.CreateObject("panel", Scene.Canvas.Transform).AddComponent<RectTransform>();
            Panel.FillParent();
            Group = Panel.SceneObject.AddComponent<CanvasGroup>();
            var top = Scene.World.CreateObject("top", Panel.Transform).AddComponent<RectTransform>();
            top.SetAnchors(Vector2.One, Vector2.One);
            top.SizeDelta = Size;
            // The offset runs from the panel's upper-right corner (1080, 1920) to the element's
            // centre: 1080 - 540 = 540 and 1920 - 960 = 960.
            top.AnchoredPosition = new Vector2(-540, -960);
            Top = top.SceneObject.AddComponent<Image>();
            Scene.Frame();
        }

        public World World => Scene.World;
        public PointerEventSystem Pointer => World.Pointer;

        public string Hit(Vector2 at) => Pointer.RaycastTop(at)?.SceneObject.Name ?? "none";

        /// <summary>
        /// Refills the one shared list, so a name left over from an earlier fill would show up
        /// here. Names run back to front: the last one is drawn on top.
        /// </summary>
        public string Drawn()
        {
            Pointer.FillDrawList(List);
            var names = new List<string>();
            foreach (var item in List.AsSpan()) names.Add(item.Graphic.SceneObject.Name);
            return string.Join(",", names);
        }
    }

    /// <summary>
    /// None has no case in the theory's switch and serves as the control row: a plain frame must
    /// neither walk nor lay out again.
    /// </summary>
    public enum Change
    {
        None,
        TopScaledAndTurned,
        TopDeactivated,
        PanelDeactivated,
        TopImageDisabled,
        TopImageDestroyed,
        CoverAdded,
        BottomMovedAfterPanel,
        TopMovedToUnderCanvas,
        TopMovedOutOfUI,
        PlainHolderMovedOutOfUI,
        PlainHolderMovedIntoUI,
        ImageAddedToPanel,
        GroupBlocksInputOff,
        GroupFadedOut,
        GroupDisabledAfterFadingOut,
        GroupAddedOnAPlainObjectAboveTop,
        UnderRaisedAbove,
        MainCanvasDisabled,
        UnderCanvasDeactivated,
        TopShrunk,
        TopAnchoredElsewhere,
        TopMovedThroughTransform,
        ScreenShrunk,
    }

    /// <summary>
    /// The columns give, after the change, the topmost name at the probe, the names in draw order,
    /// whether the canvases are walked again and whether layout is rebuilt. Hit and drawn can
    /// differ: a group faded to alpha 0 leaves the draw list yet still catches the pointer, while
    /// one with BlocksInput off is drawn but lets it through. Disabling an image costs no walk;
    /// deactivating its object does.
    /// </summary>
    [Theory]
    [InlineData(Change.None, "top", "low,bottom,top", false, false)]
    [InlineData(Change.TopScaledAndTurned, "top", "low,bottom,top", false, false)]
    [InlineData(Change.TopDeactivated, "bottom", "low,bottom", true, false)]
    [InlineData(Change.PanelDeactivated, "bottom", "low,bottom", true, false)]
    [InlineData(Change.TopImageDisabled, "bottom", "low,bottom", false, false)]
    [InlineData(Change.TopImageDestroyed, "bottom", "low,bottom", true, false)]
    [InlineData(Change.CoverAdded, "cover", "low,bottom,top,cover", true, false)]
    [InlineData(Change.BottomMovedAfterPanel, "bottom", "low,top,bottom", true, false)]
    [InlineData(Change.TopMovedToUnderCanvas, "bottom", "low,top,bottom", true, false)]
    [InlineData(Change.TopMovedOutOfUI, "bottom", "low,bottom", true, false)]
    [InlineData(Change.PlainHolderMovedOutOfUI, "bottom", "low,bottom", true, false)]
    [InlineData(Change.PlainHolderMovedIntoUI, "top", "low,bottom,top", true, false)]
    [InlineData(Change.ImageAddedToPanel, "top", "low,bottom,panel,top", true, false)]
    [InlineData(Change.GroupBlocksInputOff, "bottom", "low,bottom,top", true, false)]
    [InlineData(Change.GroupFadedOut, "top", "low,bottom", true, false)]
    [InlineData(Change.GroupDisabledAfterFadingOut, "top", "low,bottom,top", true, false)]
    [InlineData(Change.GroupAddedOnAPlainObjectAboveTop, "bottom", "low,bottom,top", true, false)]
    [InlineData(Change.UnderRaisedAbove, "low", "bottom,top,low", true, false)]
    [InlineData(Change.MainCanvasDisabled, "low", "low", true, false)]
    [InlineData(Change.UnderCanvasDeactivated, "top", "bottom,top", true, false)]
    [InlineData(Change.TopShrunk, "bottom", "low,bottom,top", false, false)]
    [InlineData(Change.TopAnchoredElsewhere, "bottom", "low,bottom,top", false, false)]
    [InlineData(Change.TopMovedThroughTransform, "bottom", "low,bottom,top", false, false)]
    [InlineData(Change.ScreenShrunk, "bottom", "low,bottom,top", false, true)]
    public void EachChangeReachesTheNextHitTestAndDrawListAndOnlyStructuralOnesWalkAgain(
        Change change, string hit, string drawn, bool walksAgain, bool laysOutAgain)
    {
        var f = new Fixture();
        // Off the centre, inside all three boxes; "top" then moves by more than its size or shrinks away from it.
        var probe = ScreenCentre + new Vector2(60, 60);
        // Asking both questions before reading the counters lets any pending rebuild happen now,
        // so it is not charged to the change.
        Assert.Equal("top", f.Hit(probe));
        Assert.Equal("low,bottom,top", f.Drawn());
        int walks = f.Pointer.TreeRebuilds, layouts = f.Pointer.LayoutRebuilds;

        var world = f.World;
        var top = f.Top.SceneObject;
        // Builds what a change needs first, so only the change itself is counted.
        void Settle()
        {
            // Only the walk count is taken afresh. The layout count still dates from before the
            // setup, so the rows that settle also prove that their setup lays nothing out again.
            f.Scene.Frame();
            walks = f.Pointer.TreeRebuilds;
        }
        switch (change)
        {
            case Change.TopScaledAndTurned:
                // Half the size grows from 100 to 120 and the turn is about 6 degrees, so the
                // probe, 60 off on both axes, stays inside.
                top.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
                top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
                break;
            case Change.TopDeactivated: top.SetActive(false); break;
            case Change.PanelDeactivated: f.Panel.SceneObject.SetActive(false); break;
            case Change.TopImageDisabled: f.Top.Enabled = false; break;
            // Destroys the Image alone; its object and rectangle stay in the tree.
            case Change.TopImageDestroyed: world.Destroy(f.Top); break;
            case Change.CoverAdded: f.Scene.ImageBox("cover", ScreenCentre, Size); break;
            case Change.BottomMovedAfterPanel:
            {
                // This panel is a later sibling of the first one, so what moves into it is drawn
                // after "top" and hit before it.
                var after = world.CreateObject("after", f.Scene.Canvas.Transform).AddComponent<RectTransform>();
                after.FillParent();
                Settle();
                f.Bottom.Transform.SetParent(after.Transform);
                break;
            }
            case Change.TopMovedToUnderCanvas: top.Transform.SetParent(f.Under.Transform); break;
            case Change.TopMovedOutOfUI: top.Transform.SetParent(world.CreateObject("3d").Transform); break;
            case Change.PlainHolderMovedOutOfUI:
            {
                // Neither the holder nor where it goes has a rectangle: only where it was is UI.
                var holder = world.CreateObject("holder", f.Panel.Transform);
                top.Transform.SetParent(holder.Transform);
                // Made before Settle, so that moving the holder is the only thing left to count.
                var away = world.CreateObject("3d");
                Settle();
                holder.Transform.SetParent(away.Transform);
                break;
            }
            case Change.PlainHolderMovedIntoUI:
            {
                var holder = world.CreateObject("holder", f.Panel.Transform);
                top.Transform.SetParent(holder.Transform);
                var away = world.CreateObject("3d");
                holder.Transform.SetParent(away.Transform);
                // The frame in between lets the system drop "top" from its walk; without it the
                // way out and the way back would fall into one frame.
                Settle();
                holder.Transform.SetParent(f.Panel.Transform);
                break;
            }
            // A parent is drawn before its children, so the new image lies behind "top" and the
            // hit does not change.
            case Change.ImageAddedToPanel: f.Panel.SceneObject.AddComponent<Image>(); break;
            case Change.GroupBlocksInputOff: f.Group.BlocksInput = false; break;
            case Change.GroupFadedOut: f.Group.Alpha = 0f; break;
            case Change.GroupDisabledAfterFadingOut:
                f.Group.Alpha = 0f;
                // Disabling the group has to undo both settings: "top" is drawn again and catches
                // the pointer again.
                f.Group.BlocksInput = false;
                Settle();
                f.Group.Enabled = false;
                break;
            case Change.GroupAddedOnAPlainObjectAboveTop:
            {
                // A plain object between the panel and "top" gains a group that lets pointers through.
                var between = world.CreateObject("between", f.Panel.Transform);
                top.Transform.SetParent(between.Transform);
                Settle();
                between.AddComponent<CanvasGroup>().BlocksInput = false;
                break;
            }
            case Change.UnderRaisedAbove: f.Under.SortingOrder = 1; break;
            // Takes "bottom" and "top" away together, which leaves the probe to "low" on the other
            // canvas.
            case Change.MainCanvasDisabled: f.Scene.Canvas.Enabled = false; break;
            case Change.UnderCanvasDeactivated: f.Under.SceneObject.SetActive(false); break;
            case Change.TopShrunk: f.Top.RectTransform.SizeDelta = new Vector2(50, 50); break;
            case Change.TopAnchoredElsewhere:
                // The anchor goes from the corner to the middle of the upper edge, (540, 1920).
                // The offset of (-540, -960) then puts the centre at (0, 960), clear of the probe
                // at x 600.
                f.Top.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
                break;
            case Change.TopMovedThroughTransform: top.Transform.Position += new Vector3(300, 0, 0); break;
            // The corner drops to y 1200 and "top" goes with it, to 1200 - 960 = 240, so the probe
            // at y 1020 is left to "bottom".
            case Change.ScreenShrunk: world.Screen.Height = 1200; break;
        }
        f.Scene.Frame();

        Assert.Equal(hit, f.Hit(probe));
        Assert.Equal(drawn, f.Drawn());
        // Asks only whether the counter grew, so a change is free to cause several walks. The
        // round below compares the counts exactly.
        Assert.Equal(walksAgain, f.Pointer.TreeRebuilds > walks);
        Assert.Equal(laysOutAgain, f.Pointer.LayoutRebuilds > layouts);
        // Once taken in, the change costs nothing more.
        walks = f.Pointer.TreeRebuilds;
        layouts = f.Pointer.LayoutRebuilds;
        f.Scene.Frame();
        // The answers are dropped; the calls are made because asking could itself start a rebuild.
        f.Hit(probe);
        f.Drawn();
        Assert.Equal(walks, f.Pointer.TreeRebuilds);
        Assert.Equal(layouts, f.Pointer.LayoutRebuilds);
    }

    [Fact]
    public void AMoveThroughTheTransformIsTakenInAtTheNextFrameSoALaterResizeMovesItByItsAnchors()
    {
        var f = new Fixture();
        var top = f.Top.RectTransform;
        // Writes the world position without touching the anchored one: from (540, 960) to (640,
        // 960).
        top.Transform.Position += new Vector3(100, 0, 0);
        // This frame turns the move into an anchored position of (-440, -960) while the corner is
        // still at y 1920. Without it the move and the resize would reach the system in the same
        // frame.
        f.Scene.Frame();

        // Taken in against the screen it was made on: 440 left of and 960 below the upper-right corner.
        f.World.Screen.Height = 1200;
        f.Scene.Frame();

        // The anchored position holds and the corner is now (1080, 1200), so the centre is at 1080
        // - 440 = 640 and 1200 - 960 = 240.
        AssertNear(new Vector3(640, 240, 0), top.Transform.Position);
        Assert.Equal(new Vector2(-440, -960), top.AnchoredPosition);
        Assert.Equal("top", f.Hit(new Vector2(640, 240)));
    }

    [Fact]
    public void AMoveOfAnElementOutsideTheWalkWaitsForItsActivation()
    {
        var f = new Fixture();
        var top = f.Top.RectTransform;
        f.Panel.SceneObject.SetActive(false);
        // Lets the system drop the panel's contents from its walk, so the move below is made on an
        // element it no longer visits.
        f.Scene.Frame();
        top.Transform.Position += new Vector3(100, 0, 0);
        f.Scene.Frame();
        // Resized while hidden: on activation the move is read against the new corner, unlike a visible element's.
        f.World.Screen.Height = 1200;
        f.Scene.Frame();
        f.Panel.SceneObject.SetActive(true);
        f.Scene.Frame();

        // Its place in the panel is kept: the panel's centre moved down, and the element with it.
        AssertNear(new Vector3(640, 600, 0), top.Transform.Position);
        // The panel's centre fell from y 960 to 600, taking the element 360 down to y 600. Against
        // the corner (1080, 1200) that is 640 - 1080 = -440 and 600 - 1200 = -600.
        Assert.Equal(new Vector2(-440, -600), top.AnchoredPosition);
    }

    [Fact]
    public void ACameraCanvasFollowsItsCameraAndPressesThroughAGoneCameraSeeAnOverlay()
    {
        var f = new Fixture();
        var recorder = f.Scene.Record(f.Top.SceneObject);
        var cameraObject = f.World.CreateObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        f.Scene.Canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        f.Scene.Canvas.Camera = camera;
        var probe = ScreenCentre + new Vector2(60, 60);
        f.Scene.MouseDown(probe);
        Assert.Same(camera, recorder.Last!.PressCamera);
        // Ends the first press, so that the later MouseDown is a new one with a camera of its own
        // to report.
        f.Scene.MouseUp(probe);

        // The canvas faces its camera wherever it goes, with nothing else changed.
        cameraObject.Transform.Position = new Vector3(5, 2, -30);
        f.Scene.Frame();
        Assert.Equal("top", f.Hit(probe));

        // Its camera gone, the canvas is an overlay: presses carry no camera and still hit.
        f.World.Destroy(cameraObject);
        f.Scene.Frame();
        // Throws away the events of the first press, so the next Drain holds only the second.
        f.Scene.Drain();
        f.Scene.MouseDown(probe);
        Assert.Equal(new[] { "top.Press" }, f.Scene.Drain());
        Assert.Null(recorder.Last!.PressCamera);
    }

    /// <summary>
    /// Compares by distance, since float arithmetic leaves small errors in the positions; 0.001 is
    /// allowed by default.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
