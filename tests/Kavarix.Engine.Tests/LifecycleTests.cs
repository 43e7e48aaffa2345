/*
 * Pins down when callbacks run as objects are created, hidden, moved, destroyed or replaced by a
 * scene, and how the loop treats posted work and exceptions. Most tests attach Journal behaviours
 * that write into a shared list, drive the host frame by frame and compare the list. The number
 * after @ is the frame count at the time of the callback: 0 before the first frame, and unchanged
 * between two frames. Expected lists therefore fix both the order and the moment, and an added or
 * removed Frame call shifts their numbers.
 */
using Kavarix.Engine.Hosting;

namespace Kavarix.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_come_in_order_created_shown_first_every_hidden_destroyed()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        var obj = host.Loop.CreateObject("A");
        obj.AddBehaviour(new Journal { Lines = lines });
        host.Frames(2);
        // Hiding takes effect at once, between frames, so the line carries the number of the last
        // finished frame, 2.
        obj.SetActive(false);
        host.Frame();
        obj.SetActive(true);
        host.Frame();
        obj.Destroy();
        host.Frame();

        // Showing again gives "shown" but no second "first", and destroying a visible object hides
        // it before the destroyed callback.
        Assert.Equal(
            ["j:created@0", "j:shown@0", "j:first@1", "j:frame@1", "j:frame@2", "j:hidden@2", "j:shown@3", "j:frame@4", "j:hidden@4", "j:destroyed@4"],
            lines);
    }

    [Fact]
    public void Closing_the_loop_destroys_every_object_at_once_and_loads_no_pending_scene()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        // The builder runs only when the scene is loaded, so a "next" line would betray a load
        // during Close.
        host.Loop.Scenes.Register("Next", root => root.AddBehaviour(new Journal { Lines = lines, Label = "next" }));
        var shown = host.Loop.CreateObject("Shown");
        shown.CreateChild("Child").AddBehaviour(new Journal { Lines = lines, Label = "child" });
        // Already hidden when the loop closes, so it gets a destroyed callback without another
        // hidden one.
        host.Loop.CreateObject("Hidden").AddBehaviour(new Journal { Lines = lines, Label = "hidden" }).GameObject.SetActive(false);
        host.Frame();
        host.Loop.Scenes.Load("Next");
        // Drops the lines from the setup, leaving just what Close causes.
        lines.Clear();

        host.Loop.Close();

        Assert.Equal(["child:hidden@1", "child:destroyed@1", "hidden:destroyed@1"], lines);
        Assert.Empty(host.Loop.Roots);
    }

    [Fact]
    public void Object_created_during_a_frame_gets_its_first_frame_on_the_next()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        var spawner = host.Loop.CreateObject("Spawner").AddBehaviour(new Journal { Lines = lines, Label = "s" });
        spawner.OnFrame = () =>
        {
            // Without this check a further child would be created in the second frame as well.
            if (spawner.Frames == 1)
            {
                host.Loop.CreateObject("Child", spawner.GameObject).AddBehaviour(new Journal { Lines = lines, Label = "c" });
            }
        };

        host.Frames(2);

        // The child's created and shown callbacks run at once, inside frame 1, but its first and
        // every-frame callbacks wait for frame 2.
        Assert.Equal(["s:created@0", "s:shown@0", "s:first@1", "s:frame@1", "c:created@1", "c:shown@1", "s:frame@2", "c:first@2", "c:frame@2"], lines);
    }

    [Fact]
    public void Destroyed_object_is_never_updated_again_and_leaves_the_tree_at_frame_end()
    {
        var host = new HeadlessHost();
        var victim = host.Loop.CreateObject("Victim");
        var journal = victim.AddBehaviour(new Journal());
        var killer = host.Loop.CreateObject("Killer").AddBehaviour(new Journal());
        var childrenDuringFrame = -1;
        var parent = host.Loop.CreateObject("Parent");
        var doomedChild = parent.CreateChild("DoomedChild");
        // Puts the victim after the killer in the update order. Otherwise it would already have
        // had its second frame before being destroyed, and the count of 1 below would be wrong.
        victim.SetAsLastSibling();
        killer.OnFrame = () =>
        {
            if (killer.Frames == 2)
            {
                victim.Destroy();
                doomedChild.Destroy();
                // Read straight after the destroy: the child is still listed, since removal waits
                // for the end of the frame.
                childrenDuringFrame = parent.Children.Count;
            }
        };

        host.Frames(4);

        Assert.Equal(1, journal.Frames);
        Assert.Equal(1, childrenDuringFrame);
        Assert.Empty(parent.Children);
        Assert.DoesNotContain(victim, host.Loop.Roots);
        Assert.Null(host.Loop.FindIncludingInactive("Victim"));
    }

    [Fact]
    public void Hiding_a_parent_hides_the_subtree_and_keeps_the_childs_own_flag()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        var parent = host.Loop.CreateObject("Parent");
        var child = parent.CreateChild("Child");
        var grandchild = child.CreateChild("Grandchild");
        grandchild.AddBehaviour(new Journal { Lines = lines, Label = "g" });
        var hiddenChild = parent.CreateChild("HiddenChild");
        // Hidden before the journal is added, so that journal is created but never shown.
        hiddenChild.SetActive(false);
        hiddenChild.AddBehaviour(new Journal { Lines = lines, Label = "h" });
        host.Frame();

        parent.SetActive(false);
        Assert.False(grandchild.ActiveInHierarchy);
        // The grandchild's own flag is untouched, which is why showing the parent again is enough
        // to bring it back.
        Assert.True(grandchild.ActiveSelf);
        Assert.Null(host.Loop.Find("Grandchild"));
        Assert.Same(grandchild, host.Loop.FindIncludingInactive("Grandchild"));
        host.Frame();

        parent.SetActive(true);
        host.Frame();

        Assert.True(grandchild.ActiveInHierarchy);
        Assert.False(hiddenChild.ActiveInHierarchy);
        // "h" stays hidden after the parent returns because its own flag is off. "g" is shown at 2
        // and goes straight to frame 3 without a second first frame.
        Assert.Equal(["g:created@0", "g:shown@0", "h:created@0", "g:first@1", "g:frame@1", "g:hidden@1", "g:shown@2", "g:frame@3"], lines);
    }

    [Fact]
    public void Find_by_path_walks_names_and_skips_destroyed_objects()
    {
        var host = new HeadlessHost();
        var menu = host.Loop.CreateObject("Menu");
        var old = menu.CreateChild("Card");
        old.CreateChild("Title");
        var card = menu.CreateChild("Card");
        var title = card.CreateChild("Title");
        // No frame runs after this, so the search itself has to pass over the destroyed first
        // "Card" and its "Title".
        old.Destroy();

        Assert.Same(title, menu.Find("Card/Title"));
        // A bare name is also found below the direct children.
        Assert.Same(title, menu.Find("Title"));
        Assert.Null(menu.Find("Card/Missing"));
    }

    [Fact]
    public void Moving_an_object_under_a_hidden_parent_hides_it_and_back_shows_it()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        var hiddenParent = host.Loop.CreateObject("Hidden");
        hiddenParent.SetActive(false);
        var obj = host.Loop.CreateObject("Obj");
        obj.AddBehaviour(new Journal { Lines = lines });

        obj.SetParent(hiddenParent);
        Assert.False(obj.ActiveInHierarchy);
        // A null parent makes it a root again, no longer held back by the hidden one. Both moves
        // act at once, so the expected lines stay at frame 0.
        obj.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);

        Assert.Equal(["j:created@0", "j:shown@0", "j:hidden@0", "j:shown@0"], lines);
    }

    [Fact]
    public void Shown_callback_already_sees_its_children_active()
    {
        var host = new HeadlessHost();
        var parent = host.Loop.CreateObject("Parent");
        var child = parent.CreateChild("Child");
        // Hidden before the journal is added, so Shown first runs in the SetActive(true) below.
        parent.SetActive(false);
        bool? childActiveWhenShown = null;
        parent.AddBehaviour(new Journal { OnShown = () => childActiveWhenShown = child.ActiveInHierarchy });

        parent.SetActive(true);

        // A null would mean the callback never ran, and the assertion fails on that as well.
        Assert.True(childActiveWhenShown);
    }

    [Fact]
    public void Loading_a_scene_destroys_non_persistent_roots_and_keeps_persistent_ones()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        host.Loop.Scenes.Register("First", root => root.CreateChild("Button").AddBehaviour(new Journal { Lines = lines, Label = "b" }));
        host.Loop.Scenes.Register("Second", root => root.CreateChild("Title"));
        var session = host.Loop.CreateObject("Session");
        session.DontDestroyOnLoad();
        var stray = host.Loop.CreateObject("Stray");
        // Builds the scene immediately, so the button's first lines carry frame 0.
        host.Loop.Scenes.LoadNow("First");
        host.Frame();

        host.Loop.Scenes.Load("Second");
        // Load only asks for the change; the old scene stays until the next frame.
        Assert.NotNull(host.Loop.Find("Button"));
        host.Frame();

        Assert.Null(host.Loop.Find("Button"));
        Assert.True(stray.IsDestroyed);
        Assert.Same(session, host.Loop.Find("Session"));
        Assert.NotNull(host.Loop.Find("Title"));
        Assert.Equal("Second", host.Loop.Scenes.ActiveSceneName);
        // The button still gets its callback in frame 2 and is hidden and destroyed afterwards in
        // the same frame, so the switch comes after the updates.
        Assert.Equal(["b:created@0", "b:shown@0", "b:first@1", "b:frame@1", "b:frame@2", "b:hidden@2", "b:destroyed@2"], lines);
    }

    [Fact]
    public async Task Posted_callbacks_run_on_the_next_frame_in_order_and_one_that_posts_again_waits_a_frame()
    {
        var host = new HeadlessHost();
        var runs = new List<string>();
        void Again()
        {
            runs.Add($"again@{host.Loop.Clock.FrameCount}");
            // Posts itself again while the queue is being run. A loop that drained the queue until
            // it was empty would never leave the frame.
            host.Loop.Post(Again);
        }

        // Posts from a pool thread, and the await makes sure both callbacks are queued, in this
        // order, before a frame runs.
        await Task.Run(() =>
        {
            host.Loop.Post(() => runs.Add($"first@{host.Loop.Clock.FrameCount}"));
            host.Loop.Post(Again);
        });
        Assert.Empty(runs);

        host.Frames(3);

        Assert.Equal(["first@1", "again@1", "again@2", "again@3"], runs);
    }

    [Fact]
    public void A_throwing_behaviour_is_counted_and_the_others_still_run()
    {
        var host = new HeadlessHost();
        var bad = host.Loop.CreateObject("Bad").AddBehaviour(new Journal());
        // Thrown from the hook in every frame. The bad object is created first, so its exception
        // could stop the good one if it were not caught.
        bad.OnFrame = () => throw new InvalidOperationException("boom");
        var good = host.Loop.CreateObject("Good").AddBehaviour(new Journal());

        host.Frames(3);

        // Three frames give three errors: the behaviour is neither switched off nor counted only
        // once.
        Assert.Equal(3, host.Loop.ErrorCount);
        Assert.Equal(3, good.Frames);
    }
}
