using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>The ready-made animations of the game's interface. Each adds (or reuses) the animator of the object and sets it up.</summary>
public static class UiAnimations
{
    /// <summary>
    /// Alert banner: each time it is shown (object activated, or <see cref="Animator.Play"/>) it slides down and
    /// fades in, stays for <paramref name="holdSeconds"/>, fades out and switches its object off. Runs in real time,
    /// so alerts also play in the pause menu. Its colour is left to whoever shows it.
    /// </summary>
    public static Animator AlertBanner(UiParent banner, float holdSeconds = 2.5f)
    {
        var a = AnimatorOn(banner.Object);
        a.useUnscaledTime = true;
        float inEnd = 0.3f, outStart = inEnd + MathF.Max(0f, holdSeconds), end = outStart + 0.45f;
        var show = new AnimationClip("Show", end)
            .Alpha(0f, 0f).Alpha(0.2f, 1f, Ease.Out).Alpha(outStart, 1f).Alpha(end, 0f, Ease.In)
            .Offset(0f, new Vector2(0f, -40f)).Offset(inEnd, Vector2.Zero, Ease.OutBack)
            .Event(end, anim => anim.SceneObject.SetActive(false));
        a.AddState("Show", show);
        a.AddAnyStateTransition("Show").OnTrigger("Show");
        a.defaultState = "Show";
        banner.Object.SetActive(false);   // hidden until the first alert shows it
        return a;
    }

    /// <summary>Checkpoint flash: hidden until the trigger "Flash", then a quick bright flash with a small pop; again on every trigger.</summary>
    public static Animator CheckpointFlash(UiParent indicator)
    {
        var a = AnimatorOn(indicator.Object);
        a.AddState("Idle", new AnimationClip("Idle", 0f).Alpha(0f, 0f).Scale(0f, 1f));
        a.AddState("Flash", new AnimationClip("Flash", 0.7f)
            .Alpha(0f, 0f).Alpha(0.08f, 1f, Ease.Out).Alpha(0.35f, 1f).Alpha(0.7f, 0f, Ease.In)
            .Scale(0f, 1.25f).Scale(0.25f, 1f, Ease.Out));
        a.AddAnyStateTransition("Flash").OnTrigger("Flash");
        a.AddTransition("Flash", "Idle").AfterClip();
        a.defaultState = "Idle";
        return a;
    }

    /// <summary>Hand-brake button: lit in the accent colour and a touch larger while the boolean "On" is true.</summary>
    public static Animator HandBrakeButton(UiParent button)
    {
        var a = AnimatorOn(button.Object);
        var rest = button.Object.GetComponent<Image>()?.color ?? UiTheme.Button;
        var lit = UiTheme.Accent;
        a.AddState("Off", new AnimationClip("Off", 0.12f).Tint(0f, lit).Tint(0.12f, rest).Scale(0f, 1.06f).Scale(0.12f, 1f));
        a.AddState("On", new AnimationClip("On", 0.08f).Tint(0f, rest).Tint(0.08f, lit).Scale(0f, 1f).Scale(0.08f, 1.06f, Ease.Out));
        a.AddTransition("Off", "On").When("On", true);
        a.AddTransition("On", "Off").When("On", false);
        a.defaultState = "Off";
        a.Play();
        a.Advance(1f);   // start at rest, not half-way into the "back to rest" clip
        return a;
    }

    /// <summary>Countdown pop: each play punches the number in large and settles it at full size ("3", "2", "1", "GO").</summary>
    public static Animator CountdownPop(UiParent number)
    {
        var a = AnimatorOn(number.Object);
        a.AddState("Pop", new AnimationClip("Pop", 0.4f)
            .Scale(0f, 2.2f).Scale(0.22f, 0.92f, Ease.Out).Scale(0.4f, 1f, Ease.InOut)
            .Alpha(0f, 0f).Alpha(0.1f, 1f, Ease.Out));
        a.AddAnyStateTransition("Pop").OnTrigger("Pop");
        a.defaultState = "Pop";
        return a;
    }

    static Animator AnimatorOn(SceneObject obj)
    {
        if (obj.GetComponent<WidgetGroup>() == null) obj.AddComponent<WidgetGroup>();
        return obj.GetComponent<Animator>() ?? obj.AddComponent<Animator>();
    }
}
