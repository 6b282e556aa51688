/*
 * Checks a component that, at start, sends the audio sources under a parent object to one mixer
 * group. The first test builds a small hierarchy, runs a frame and compares the gathered list and
 * output groups; the second leaves the parent out and expects a warning instead of a failure.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Tests.Sound;

public class SetMixerTests
{
    [Fact]
    public void RoutesTheParentAndItsActiveDescendantsOnceAtStart()
    {
        using var f = new SoundFixture(withHub: false);
        var car = f.Scene.CreateObject("car");
        var own = car.AddComponent(new AudioSource { PlayOnAwake = false });
        var engine = f.Scene.CreateObject("engine", car.Transform).AddComponent(new AudioSource { PlayOnAwake = false });
        // A grandchild of the car, so the search has to go deeper than direct children.
        var deep = f.Scene.CreateObject("deep", engine.Transform).AddComponent(new AudioSource { PlayOnAwake = false });
        var hidden = f.Scene.CreateObject("hidden", car.Transform);
        var hiddenSource = hidden.AddComponent(new AudioSource { PlayOnAwake = false });
        // Switched off before the first frame, so the search passes over its source.
        hidden.SetActive(false);
        var elsewhere = f.Scene.CreateObject("elsewhere").AddComponent(new AudioSource { PlayOnAwake = false });
        var router = f.Scene.CreateObject("router").AddComponent(new SetMixer { parent = car, mixerGroup = f.Mixer.Music });
        f.Frames(1);

        // The order matters too: the parent's own source first, then down the hierarchy.
        Assert.Equal(new[] { own, engine, deep }, router.AudioSources);
        Assert.All(router.AudioSources, s => Assert.Same(f.Mixer.Music, s.OutputGroup));
        Assert.Null(hiddenSource.OutputGroup);
        Assert.Null(elsewhere.OutputGroup);

        // Routing happens once, so neither a source added later nor one activated later gets a
        // group.
        var later = f.Scene.CreateObject("later", car.Transform).AddComponent(new AudioSource { PlayOnAwake = false });
        hidden.SetActive(true);
        f.Frames(2);
        Assert.Null(later.OutputGroup);
        Assert.Null(hiddenSource.OutputGroup);
    }

    [Fact]
    public void WithoutAParentNothingIsRoutedAndTheSceneGoesOn()
    {
        using var f = new SoundFixture(withHub: false);
        var router = f.Scene.CreateObject("router").AddComponent(new SetMixer { mixerGroup = f.Mixer.SFX });
        f.Frames(1);
        Assert.Empty(router.AudioSources);
        Assert.Contains(Log.Recent, line => line.Contains("SetMixer") && line.StartsWith("warning"));
    }
}
