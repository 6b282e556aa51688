/*
 * Checks how an Animator picks states, samples clips and drives widget properties, first with
 * hand-built states and then with the ready-made UiAnimations. A test builds a UiHarness, adds
 * states and transitions, and then steps time with ui.Frame(n); the expected values work out at
 * about 60 frames to a second. Parameters set between frames take effect on the next frame, so
 * most checks follow a Frame call. Time.TimeScale is static and shared, so tests that set it to 0
 * put it back to 1 at the end.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>
    /// Puts the animator on the image's own scene object, so tracks without a path drive that
    /// image. No frame runs here, which lets a test add its states before the first update.
    /// </summary>
    static (UiHarness ui, Image image, Animator anim) Fixture()
    {
        var ui = new UiHarness();
        var image = UiFactory.Image(ui.Canvas, UiPlace.Center(100, 100));
        var anim = image.SceneObject.AddComponent<Animator>();
        return (ui, image, anim);
    }

    /// <summary>
    /// Fails with a null reference if the widget has no WidgetGroup. The tests here never add one
    /// themselves, so the animation or the factory has to supply it.
    /// </summary>
    static float AlphaOf(Widget w) => w.GetComponent<WidgetGroup>()!.alpha;

    [Fact]
    public void Triggers_switch_state_once_and_are_used_up()
    {
        var (ui, image, a) = Fixture();
        a.AddState("Idle", new AnimationClip("Idle", 0f).Alpha(0, 0f));
        a.AddState("Flash", new AnimationClip("Flash", 1f).Alpha(0, 1f).Alpha(1f, 0f));
        a.AddTransition("Idle", "Flash").OnTrigger("Flash");
        a.AddTransition("Flash", "Idle").AfterClip();
        ui.Frame();
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("Flash");
        ui.Frame();
        Assert.Equal("Flash", a.CurrentState);
        Assert.False(a.IsTriggerSet("Flash"));
        // Three decimals matter here: one frame into the fade would already read about 0.983, so
        // the frame that switches state must show the new clip at time 0.
        Assert.Equal(1f, AlphaOf(image), 3);
        ui.Frame(30);
        Assert.Equal(0.5f, AlphaOf(image), 1);
        // 30 + 31 = 61 frames after the switch, one more than the 60 that the one-second clip
        // lasts, so the AfterClip transition has had its chance to run.
        ui.Frame(31);
        Assert.Equal("Idle", a.CurrentState);    // back by itself after the clip
        ui.Frame(5);
        Assert.Equal("Idle", a.CurrentState);    // and the trigger does not fire again

        a.SetTrigger("Flash");
        // No frame runs between set and reset, so the animator never gets to see the trigger and
        // stays in Idle.
        a.ResetTrigger("Flash");
        ui.Frame();
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Booleans_hold_a_state_while_they_are_true()
    {
        var (ui, image, a) = Fixture();
        var lit = new Color(1, 0.5f, 0);
        // A clip of length 0 with a single key is a fixed pose: the tint holds for as long as the
        // state lasts.
        a.AddState("Off", new AnimationClip("Off", 0f).Tint(0, Color.White));
        a.AddState("On", new AnimationClip("On", 0f).Tint(0, lit));
        a.AddTransition("Off", "On").When("On", true);
        a.AddTransition("On", "Off").When("On", false);
        ui.Frame();
        // Unlike a trigger, the value is not used up: after 10 frames it still reads true and the
        // state is still On.
        a.SetBool("On", true);
        ui.Frame(10);
        Assert.True(a.GetBool("On"));
        Assert.Equal(("On", lit), (a.CurrentState, image.color));
        a.SetBool("On", false);
        ui.Frame();
        Assert.Equal(("Off", Color.White), (a.CurrentState, image.color));
        Assert.False(a.GetBool("never set"));
    }

    [Theory]
    [InlineData(false, 0f)]     // scaled time stands still in the pause menu
    [InlineData(true, 60f)]
    public void Animators_run_on_scaled_or_real_time(bool unscaled, float expectedOffset)
    {
        var (ui, image, a) = Fixture();
        a.useUnscaledTime = unscaled;
        a.AddState("Move", new AnimationClip("Move", 1f).Offset(0, Vector2.Zero).Offset(1f, new Vector2(120, 0)));
        // With unscaled time, 30 frames are half of the one-second clip, so the offset is half of
        // 120, which is 60. With scaled time the clip gains nothing and stays at its first key, 0.
        Time.TimeScale = 0f;
        ui.Frame(30);
        Assert.Equal(expectedOffset, image.offset.X, 0);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Events_run_at_their_time_and_can_stop_the_animation()
    {
        var (ui, _, a) = Fixture();
        var calls = new List<string>();
        a.AddState("Go", new AnimationClip("Go", 1f, loop: true)
            .Event(0f, _ => calls.Add("start"))
            .Event(0.5f, _ => calls.Add("half")));
        // 70 frames are about 1.17 s: "start" runs at 0, "half" at 0.5 s and "start" again when
        // the loop wraps at 1 s. The next "half" would come at 1.5 s.
        ui.Frame(70);      // a little over one lap
        Assert.Equal(new[] { "start", "half", "start" }, calls);
        a.Stop();
        ui.Frame(60);
        Assert.Equal(3, calls.Count);
        // Play runs the event at time 0 straight away: the fourth call is counted with no frame in
        // between.
        a.Play("Go");
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Alert_banner_starts_hidden_slides_in_when_shown_and_hides_itself()
    {
        var ui = new UiHarness();
        var banner = UiFactory.Panel(ui.Canvas, UiPlace.Top(60));
        var a = UiAnimations.AlertBanner(banner, holdSeconds: 1f);
        ui.Frame();
        Assert.False(banner.SceneObject.ActiveSelf);

        Time.TimeScale = 0f;                 // alerts also play in the pause menu
        // The finished animation leaves the object inactive, so showing the banner takes both
        // steps: activate it, then play.
        banner.SceneObject.SetActive(true);
        a.Play();
        ui.Frame();
        Assert.True(banner.offset.Y < 0f);   // still sliding down
        ui.Frame(30);
        Assert.Equal(0f, banner.offset.Y, 2);
        Assert.Equal(1f, AlphaOf(banner), 2);
        // Counting from Play, the banner has settled by frame 31, is still up at frame 91 and is
        // gone by frame 121. This brackets the slide, the one-second hold and the exit without
        // fixing their exact lengths.
        ui.Frame(60);
        Assert.True(banner.SceneObject.ActiveSelf);
        ui.Frame(30);
        Assert.False(banner.SceneObject.ActiveSelf);

        // A new alert shows it again from the start.
        banner.SceneObject.SetActive(true);
        a.Play();
        ui.Frame(2);
        // An alpha below one half after two frames shows that Play went back to the start of the
        // fade-in instead of carrying on from the finished clip.
        Assert.True(AlphaOf(banner) < 0.5f);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Checkpoint_flash_restarts_on_every_trigger()
    {
        var ui = new UiHarness();
        var indicator = UiFactory.Image(ui.Canvas, UiPlace.Center(300, 80));
        var a = UiAnimations.CheckpointFlash(indicator);
        ui.Frame();
        Assert.Equal(0f, AlphaOf(indicator));
        a.SetTrigger("Flash");
        ui.Frame(12);
        Assert.Equal(1f, AlphaOf(indicator), 2);
        ui.Frame(20);
        float fading = AlphaOf(indicator);
        Assert.True(fading < 1f);
        // Fired while the first flash is still fading. If the trigger had to wait for Idle, the
        // alpha would go on falling and could not be back at 1 after 12 frames.
        a.SetTrigger("Flash");
        ui.Frame(12);
        Assert.Equal(1f, AlphaOf(indicator), 2);
        ui.Frame(60);
        Assert.Equal(("Idle", 0f), (a.CurrentState, AlphaOf(indicator)));
    }

    [Fact]
    public void Hand_brake_button_is_lit_while_on()
    {
        var ui = new UiHarness();
        var button = UiFactory.Button(ui.Canvas, "HB", UiPlace.At(0, 0, 120, 120));
        // Read before the animation is attached, so the later checks compare with the button's own
        // colour and not with one the animator has written.
        var rest = button.color;
        var a = UiAnimations.HandBrakeButton(button);
        ui.Frame(3);
        Assert.Equal(rest, button.color);
        a.SetBool("On", true);
        ui.Frame(10);
        Assert.Equal(UiTheme.Accent, button.color);
        a.SetBool("On", false);
        ui.Frame(10);
        Assert.Equal(rest, button.color);
    }

    [Fact]
    public void Countdown_pop_replays_from_large_and_settles_at_full_size()
    {
        var ui = new UiHarness();
        var number = UiFactory.Label(ui.Canvas, "3", UiPlace.Center(300, 200), 120, TextAlign.Center);
        var a = UiAnimations.CountdownPop(number);
        ui.Frame(40);
        Assert.Equal(Vector2.One, number.scale);
        // Stop followed by Play replays the pop: one frame later the scale is above 1.5 again,
        // although it had settled at 1.
        a.Stop();
        a.Play();
        ui.Frame();
        Assert.True(number.scale.X > 1.5f);
        ui.Frame(40);
        Assert.Equal(1f, number.scale.X, 3);
        Assert.Equal(1f, AlphaOf(number), 3);
    }

    [Fact]
    public void Unknown_states_are_reported_not_thrown()
    {
        var (ui, _, a) = Fixture();
        a.AddState("Idle");
        // Adding a transition to a state that does not exist is accepted. The problem shows up in
        // the log once the trigger asks for it, and the animator keeps its current state.
        a.AddTransition("Idle", "Nowhere").OnTrigger("Go");
        ui.Frame();
        a.SetTrigger("Go");
        a.Play("Missing");
        ui.Frame();
        Assert.Equal("Idle", a.CurrentState);
        Assert.Contains(Log.Recent, l => l.Contains("Nowhere"));
    }
}

public class AnimatorPathTests
{
    [Fact]
    public void A_track_path_reaches_a_grandchild_by_name_and_a_wrong_path_drives_nothing()
    {
        var ui = new UiHarness();
        var root = UiFactory.Container(ui.Canvas, "Root", UiPlace.Center(300, 300));
        var row = UiFactory.Container(root, "Row", UiPlace.Center(200, 100));
        // A sibling whose name starts the same must not be taken for "Row".
        var rowish = UiFactory.Container(root, "Rows", UiPlace.Center(200, 100));
        var badge = UiFactory.Image(row, UiPlace.Center(20, 20), name: "Badge");
        var other = UiFactory.Image(rowish, UiPlace.Center(20, 20), name: "Badge");
        var anim = root.SceneObject.AddComponent<Animator>();
        // Paths start below the animator's object, so "Row/Badge" is a grandchild of Root. The
        // last two tracks name objects that do not exist; their scales of 3 and 4 differ from the
        // valid 2, so a track landing on the wrong widget would show.
        anim.AddState("Pose", new AnimationClip("Pose", 1f)
            .Scale(0f, 2f, path: "Row/Badge")
            .Offset(0f, new Vector2(5f, 7f), path: "Row/Badge")
            .Scale(0f, 3f, path: "Row/Missing")
            .Scale(0f, 4f, path: "Row/Badge/Deeper"));
        ui.Frame(3);
        Assert.Equal(new Vector2(2f), badge.scale);
        Assert.Equal(new Vector2(5f, 7f), badge.offset);
        Assert.Equal(Vector2.One, other.scale);
        // A path that fails at its last step must not fall back to the part that did match, so Row
        // keeps its scale in spite of "Row/Missing".
        Assert.Equal(Vector2.One, row.scale);
    }
}
