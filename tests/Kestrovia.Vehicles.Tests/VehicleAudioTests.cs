/*
 * Checks how a car's sound follows its driving: engine layers, wind, road, tyres, knocks, gear
 * changes, distance and pause. Tests build a DrivingFixture, attach a VehicleAudio to a spawned
 * car, step the simulation at 60 frames a second while setting the inputs in a per-frame callback,
 * then read volumes, pitches and last one-shots from its audio sources. Two tests go further and
 * render samples to search for clicks, and the last compares memory allocated with and without
 * sound. AudioListener.Pause and AudioSystem are static and outlive a test, so tests that depend
 * on them or change them reset them.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Tests;

public class VehicleAudioTests
{
    /// <summary>
    /// Tags the car before its VehicleAudio is added, and as the player's unless told otherwise,
    /// because wind and distance fading depend on the tag. No camera is created here; tests about
    /// distance call CameraAt themselves.
    /// </summary>
    static (DrivingFixture f, VehicleController car, VehicleAudio audio) Car(Vector3 at, string tag = VehicleRegistry.PlayerTag)
    {
        // The pause is static, so a value left by another test would otherwise carry over into
        // this one.
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, at);
        car.SceneObject.Tag = tag;
        var audio = car.SceneObject.AddComponent(new VehicleAudio());
        return (f, car, audio);
    }

    /// <summary>
    /// Distance gain is measured from the scene's main camera, so creating the camera is not
    /// enough: it has to be assigned as MainCamera too.
    /// </summary>
    static Camera CameraAt(Scene scene, Vector3 at)
    {
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = at;
        scene.MainCamera = cam;
        return cam;
    }

    [Fact]
    public void The_engine_note_follows_the_rpm_and_its_character_the_pedal()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        // The car drops onto its springs and the engine settles to idle before the idle values are
        // read; they are the baseline for the comparisons after the full-throttle run.
        f.Run(1.5f);
        var lowOn = audio.EngineLowOnSource!; var lowOff = audio.EngineLowOffSource!;
        var highOn = audio.EngineHighOnSource!; var highOff = audio.EngineHighOffSource!;
        Assert.All(audio.Loops, s => Assert.True(s.IsPlaying, "every loop runs while the engine does"));
        Assert.All(audio.Loops, s => Assert.Same(AudioSystem.Mixer.SFX, s.OutputGroup));
        float idleRpm = car.EngineRpm, idleLevel = audio.EngineLevel;
        // Pitch is the current rpm over the rpm the recording stands for, so a recording made at
        // LowRpm plays at pitch 1 there and at 0.5 at half of it. The 3 is decimal places of
        // agreement.
        Assert.Equal(idleRpm / VehicleSounds.LowRpm, lowOn.Pitch, 3);
        Assert.True(lowOff.Volume > lowOn.Volume, "idling, the off-throttle layer carries the sound");
        Assert.Equal(0f, highOn.Volume + highOff.Volume, 3);

        // Flat out through the gears: the pitch tracks the rpm frame by frame and the high recording takes over.
        var samples = new List<(float rpm, float low, float high)>();
        // Rpm and pitches are sampled in the same callback so that each pair belongs to one frame.
        // The first sample is skipped below, and the 0.05 of tolerance is in pitch, not rpm.
        f.Run(6f, () => { car.throttleInput = 1f; samples.Add((car.EngineRpm, lowOn.Pitch, highOn.Pitch)); });
        foreach (var (rpm, low, high) in samples.Skip(1))
        {
            Assert.InRange(low, rpm / VehicleSounds.LowRpm - 0.05f, rpm / VehicleSounds.LowRpm + 0.05f);
            Assert.InRange(high, rpm / VehicleSounds.HighRpm - 0.05f, rpm / VehicleSounds.HighRpm + 0.05f);
        }
        // Without this the pitch check could pass on a car that hardly left idle.
        Assert.True(samples.Max(s => s.rpm) > 2f * idleRpm);
        Assert.True(samples.Max(s => s.high) < 4f, "the red line stays inside the mixer's pitch range");
        Assert.True(car.EngineRpm > 4000f, $"{car.EngineRpm:0} rpm");
        Assert.True(highOn.Volume > highOff.Volume && highOn.Volume > lowOn.Volume, "pulling hard at high revs: the high on-throttle layer leads");
        Assert.True(audio.EngineLevel > 2f * idleLevel, $"louder at speed and revs: {idleLevel:0.00} -> {audio.EngineLevel:0.00}");

        f.Run(0.5f, () => car.throttleInput = 0f); // lift: the engine is dragged round, burbling
        Assert.True(highOff.Volume + lowOff.Volume > highOn.Volume + lowOn.Volume);
    }

    [Fact]
    public void A_car_with_its_engine_off_is_silent_until_it_is_started()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        car.EngineRunning = false;
        car.nitrous = true;
        car.turbo = true;
        // Everything that would make a running car loud: full throttle, nitrous, hand brake.
        f.Run(2f, () => { car.throttleInput = 1f; car.boostInput = true; car.handBrakeInput = true; });
        // The impact and exhaust sources are appended because they play one-shots and are not
        // among the loops; both ways of sounding have to be silent.
        foreach (var s in audio.Loops.Append(audio.ImpactSource!).Append(audio.ExhaustSource!))
        {
            Assert.False(s.IsPlaying, $"{s.Clip?.Name ?? "one-shots"} plays");
            Assert.False(s.IsPlayingOneShots);
        }
        Assert.Equal(0f, audio.EngineLevel);

        // Proves the silence came from the engine being off and not from sources that could not
        // play at all.
        car.EngineRunning = true;
        f.Run(0.5f);
        Assert.True(audio.EngineLowOffSource!.IsPlaying);
    }

    [Fact]
    public void The_air_and_the_road_grow_with_speed_and_the_air_is_the_players_own()
    {
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        CameraAt(f.Scene, new Vector3(3, 2, 0));
        var player = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.4f, 0));
        player.SceneObject.Tag = VehicleRegistry.PlayerTag;
        var computer = f.Spawn(DrivingFixture.Coupe, new Vector3(6, 0.4f, 0));
        computer.SceneObject.Tag = VehicleRegistry.ComputerTag;
        var mine = player.SceneObject.AddComponent(new VehicleAudio());
        var theirs = computer.SceneObject.AddComponent(new VehicleAudio());
        f.Run(1f);
        Assert.Equal(0f, mine.WindSource!.Volume, 3);

        var wind = new List<float>();
        // Both cars get the same throttle, so the tag is what sets their wind apart. Six seconds
        // give about 360 samples, and wind[60] is the level one second in.
        f.Run(6f, () => { player.throttleInput = computer.throttleInput = 1f; wind.Add(mine.WindSource!.Volume); });
        Assert.True(player.SpeedKmh > 80f);
        Assert.True(mine.WindSource!.Volume > 0.05f && mine.WindSource.Volume > 3f * wind[60], $"wind {mine.WindSource.Volume:0.00} at {player.SpeedKmh:0} km/h");
        Assert.True(mine.RoadSource!.Volume > 0.1f);
        // Compares samples half a second apart, 30 frames, and allows a dip of 0.01, so small
        // wobbles pass while a real fall in the wind does not.
        for (int i = 30; i < wind.Count; i += 30) Assert.True(wind[i] >= wind[i - 30] - 0.01f, "the wind drops while the car speeds up");
        Assert.Equal(0f, theirs.WindSource!.Volume);
        Assert.True(theirs.RoadSource!.Volume > 0f);
    }

    [Fact]
    public void Computer_cars_fade_with_their_distance_from_the_camera_and_the_players_car_does_not()
    {
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        CameraAt(f.Scene, new Vector3(0, 2, 0));
        // Distances run along X from a camera raised 2 m, so the true distance is slightly more: 4
        // m sideways and 1.6 m down make about 4.3 m. The order must stay ascending, since each
        // car is compared with the one before it.
        float[] distances = { 4f, 30f, 80f, 300f };
        var ai = distances.Select(d =>
        {
            var car = f.Spawn(DrivingFixture.Coupe, new Vector3(d, 0.4f, 0));
            car.SceneObject.Tag = VehicleRegistry.ComputerTag;
            return car.SceneObject.AddComponent(new VehicleAudio());
        }).ToArray();
        // The player's car stands as far from the camera as the farthest computer car, which must
        // be silent there, so only the tag can explain it being heard.
        var far = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.4f, 300f));
        far.SceneObject.Tag = VehicleRegistry.PlayerTag;
        var player = far.SceneObject.AddComponent(new VehicleAudio());
        f.Run(1f);

        var volumes = ai.Select(a => a.EngineLevel).ToArray();
        for (int i = 1; i < volumes.Length; i++)
            Assert.True(volumes[i] < volumes[i - 1], $"{distances[i]} m ({volumes[i]:0.000}) is not quieter than {distances[i - 1]} m ({volumes[i - 1]:0.000})");
        Assert.True(volumes[2] < volumes[0] * 0.2f, "80 m away is much quieter");
        Assert.Equal(0f, volumes[3]);
        Assert.All(ai[3].Loops, s => Assert.False(s.IsPlaying, "out of earshot costs no mixing"));
        Assert.True(player.EngineLevel >= volumes[0], "the player's car is never quieter for the camera's distance");
        Assert.Equal(1f, player.DistanceGain);
    }

    [Fact]
    public void Tyres_squeal_in_a_hand_brake_slide_but_not_when_cruising_straight()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        float cruising = 0f;
        // The launch is run without sampling, so wheelspin from the standing start cannot count as
        // squeal; only the following second at half throttle is judged.
        f.Run(5f, () => { car.throttleInput = 1f; });
        f.Run(1f, () => { car.throttleInput = 0.5f; cruising = MathF.Max(cruising, audio.SquealSource!.Volume); });
        Assert.Equal(0f, cruising);

        float sliding = 0f;
        // Keeps the loudest frame, as the squeal may already have died down when the slide has
        // scrubbed off the speed.
        f.Run(1.5f, () => { car.throttleInput = 0f; car.handBrakeInput = true; car.steerInput = 1f; sliding = MathF.Max(sliding, audio.SquealSource!.Volume); });
        Assert.True(sliding > 0.1f, $"squeal {sliding:0.00} at {car.SpeedKmh:0} km/h");
    }

    [Fact]
    public void A_hard_knock_on_a_wall_thumps_and_the_pause_holds_the_sounds()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        var wall = f.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 40);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2, 1), Layer = PhysicsLayers.Default });
        bool thumped = false;
        // The flag is gathered over all frames because a one-shot may have finished long before
        // the six seconds are up.
        f.Run(6f, () => { car.throttleInput = 1f; thumped |= audio.ImpactSource!.IsPlayingOneShots; });
        Assert.True(car.Transform.Position.Z < 40f, "the car stopped at the wall");
        Assert.True(thumped, "hitting the wall made no sound");

        AudioListener.Pause = true;
        try
        {
            f.Run(0.5f, () => car.throttleInput = 1f);
            Assert.True(audio.EngineLowOffSource!.IsPlaying, "the pause holds the engine rather than stopping it");
        }
        finally { AudioListener.Pause = false; }
    }

    [Fact]
    public void Slides_coming_and_going_never_click()
    {
        // Render the squeal alone (every other sound of the car muted) through slides in and out, and look for a
        // sample step far above the steps just before and after it: the click of a voice cut off or started at level.
        AudioSystem.ResetForTests();
        // Attached before the car exists and after the reset, so every sample comes from the
        // Render call below, one buffer per simulated frame.
        AudioSystem.AttachOutput(new PulledByTheTest()); // the loop leaves the mixing to the test
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        // Muting silences the other sources in the mix without touching the volumes the car sets,
        // so the squeal behaves as it would in play.
        foreach (var s in audio.Loops) s.Mute = s != audio.SquealSource;
        audio.ImpactSource!.Mute = audio.ExhaustSource!.Mute = true;
        var output = new List<float>();
        var frame = new float[AudioSystem.SampleRate / 60];
        float loudest = 0f;
        for (int i = 0; i < 8 * 60; i++)
        {
            // Frames 0 to 39 pull, 40 to 79 slide, and so on: 480 frames hold six slides. Dividing
            // by 80 flips the steering from one slide to the next, so frame 40 steers by 1 and
            // frame 120 by -1.
            bool slide = i / 40 % 2 == 1; // two-thirds of a second each: pull, then a hand-brake slide
            f.Run(1f / 60f, () =>
            {
                car.throttleInput = slide ? 0.3f : 1f;
                car.handBrakeInput = slide;
                car.steerInput = slide ? (i / 80 % 2 == 0 ? 1f : -1f) : 0f;
            });
            AudioSystem.Render(frame);
            output.AddRange(frame);
            loudest = MathF.Max(loudest, audio.SquealSource!.Volume);
        }
        // Guards against an empty success: a squeal that never sounded would have no clicks
        // either.
        Assert.True(loudest > 0.25f * audio.squealVolume * audio.mixLevel, $"the tyres never squealed ({loudest:0.00})");

        int clicks = 0;
        const int around = 32;
        // The margins keep k - 1 and k inside the list: at the first i, 33, the window starts at k
        // = 1 and reads sample 0.
        for (int i = around + 1; i < output.Count - around; i++)
        {
            float step = MathF.Abs(output[i] - output[i - 1]);
            // Near silence the neighbouring steps are almost zero, and without this floor the
            // faintest change would count as a click.
            if (step < 1e-3f) continue;
            float local = 0f;
            for (int k = i - around; k < i + around; k++)
                if (k != i) local = MathF.Max(local, MathF.Abs(output[k] - output[k - 1]));
            // With a largest neighbouring step of 0.004, a step of 0.02 counts since it exceeds
            // 0.016; with neighbours of 0.006 the limit is 0.024 and it passes as ordinary sound.
            if (step > 4f * local) clicks++;
        }
        // Torn down before the assertion, so a failed click count does not leave the test's output
        // attached for other tests.
        AudioSystem.Shutdown();
        AudioSystem.ResetForTests();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Takes no samples itself, which leaves the test as the one that asks the mixer for them.
    /// </summary>
    sealed class PulledByTheTest : IAudioOutput
    {
        public void Dispose() { }
    }

    /// <summary>Drives a car from a standstill into a wall or a parked car that far ahead; the knock it sounded.</summary>
    static (AudioClip? clip, float volume) Knock(bool intoACar, float distance)
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        if (intoACar)
        {
            var parked = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.4f, distance + 2f));
            parked.SceneObject.Tag = VehicleRegistry.ComputerTag;
        }
        else
        {
            var wall = f.Scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1, distance);
            wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2, 1), Layer = PhysicsLayers.Default });
        }
        // Stops at the first one-shot, so a rebound cannot replace the clip or its loudness. If
        // nothing is hit within ten seconds the clip stays null and the caller's comparison fails.
        f.RunUntil(() => audio.ImpactSource!.LastOneShot != null, 10f, () => car.throttleInput = 1f);
        return (audio.ImpactSource!.LastOneShot, audio.ImpactSource.LastOneShotScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_thumps_and_another_car_clunks_louder_the_harder_the_hit(bool intoACar)
    {
        // A longer run-up at full throttle means a faster hit: distance stands in for impact
        // speed.
        var soft = Knock(intoACar, 6f);
        var hard = Knock(intoACar, 30f);
        var expected = intoACar ? VehicleSounds.CarThump : VehicleSounds.WallThump;
        Assert.Same(expected, soft.clip);
        Assert.Same(expected, hard.clip);
        Assert.True(hard.volume > soft.volume * 1.3f, $"a hit after 30 m ({hard.volume:0.00}) is not louder than after 6 m ({soft.volume:0.00})");
    }

    [Fact]
    public void A_gear_change_cuts_the_pull_and_barks_and_lifting_under_boost_blows_off()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        car.turbo = true;
        var exhaust = audio.ExhaustSource!;
        float before = 0f;
        int gear = car.CurrentGear;
        // The level is overwritten each frame, so when the run stops at the upshift it holds the
        // latest pull under load, the reference for the dip and the recovery.
        f.RunUntil(() => car.CurrentGear > gear, 10f, () =>
        {
            car.throttleInput = 1f;
            before = audio.EngineLowOnSource!.Volume + audio.EngineHighOnSource!.Volume;
        });
        Assert.Same(VehicleSounds.Bark, exhaust.LastOneShot);
        // Six frames on, the shift should still be cutting the pull; the next 0.4 s give it time
        // to return.
        f.Run(0.1f, () => car.throttleInput = 1f);
        float during = audio.EngineLowOnSource!.Volume + audio.EngineHighOnSource!.Volume;
        Assert.True(during < 0.7f * before, $"the pull {before:0.00} only fell to {during:0.00} during the shift");
        f.Run(0.4f, () => car.throttleInput = 1f);
        Assert.True(audio.EngineLowOnSource.Volume + audio.EngineHighOnSource.Volume > 0.8f * before, "the pull came back after the shift");

        // Time at full throttle for the boost to build, since the blow-off is expected from
        // lifting under boost.
        f.Run(3f, () => car.throttleInput = 1f);
        Assert.True(audio.TurboSource!.Volume > 0.05f, $"no whistle at full boost ({audio.TurboSource.Volume:0.00})");
        f.Run(0.1f, () => car.throttleInput = 0f);
        Assert.Same(VehicleSounds.BlowOff, exhaust.LastOneShot);
    }

    [Fact]
    public void At_the_red_line_the_engine_stutters()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        car.gearSpeedFractions = new[] { 0.3f }; // one gear: flat out, the engine runs into the red line
        var pull = new List<float>();
        f.Run(8f, () => { car.throttleInput = 1f; pull.Add(audio.EngineLowOnSource!.Volume + audio.EngineHighOnSource!.Volume); });
        Assert.True(car.EngineRpm >= 0.985f * car.maxEngineRpm, $"{car.EngineRpm:0} rpm");
        var last = pull.Skip(pull.Count - 60).ToArray(); // the last second: about eight cuts
        int swings = 0;
        // Counts falls and rises alike, so one clean cut can give two swings. The threshold is a
        // tenth of that second's peak, which keeps slow drift out.
        for (int i = 1; i < last.Length; i++) if (MathF.Abs(last[i] - last[i - 1]) > 0.1f * last.Max()) swings++;
        Assert.True(swings >= 8, $"the pull swung {swings} times in a second at the red line");
    }

    /// <summary>
    /// Samples whose second difference (a step or a sharp corner in the wave) stands more than ten times above its
    /// level over the 5 ms either side, and above 0.01: what a listener hears as a click rather than as the sound.
    /// </summary>
    static int Clicks(float[] x)
    {
        // A two-hundredth of the sample rate is 5 ms: 240 samples at 48000.
        int n = x.Length, half = AudioSystem.SampleRate / 200;
        var sum = new double[n + 1];
        var d2 = new float[n];
        for (int i = 2; i < n; i++) d2[i] = x[i] - 2f * x[i - 1] + x[i - 2];
        // Running sums of squares, so the energy of any window is one subtraction: sum[b] - sum[a]
        // covers samples a to b - 1. Doubles keep the small differences between large totals.
        for (int i = 0; i < n; i++) sum[i + 1] = sum[i] + d2[i] * (double)d2[i];
        int clicks = 0;
        // Starts where the window reaches back to index 2, the first second difference that
        // exists. Input shorter than two windows or so never enters the loop and gives 0.
        for (int i = half + 2; i < n - half; i++)
        {
            float v = MathF.Abs(d2[i]);
            if (v < 0.01f) continue;
            // The window holds 2 * half values, and the five from i - 2 to i + 2 are taken out, so
            // a click, which spreads over neighbouring second differences, does not raise the
            // level it is measured against. That leaves the 2 * half - 5 values averaged below.
            double around = sum[i + half] - sum[i - half] - (sum[i + 3] - sum[i - 2]);
            // Subtraction can round to just under zero, and the root of that would be NaN, which
            // compares false and would hide a click in silence; hence the clamp.
            if (v > 10.0 * Math.Sqrt(Math.Max(around, 0) / (2 * half - 5))) clicks++;
        }
        return clicks;
    }

    /// <summary>
    /// Functions instead of clips, so listing the cases makes no sound data; a clip is fetched only
    /// when its own case runs. The keys double as the test case names.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip>> LoopClips = new()
    {
        ["engine low on"] = () => VehicleSounds.EngineLowOn, ["engine low off"] = () => VehicleSounds.EngineLowOff,
        ["engine high on"] = () => VehicleSounds.EngineHighOn, ["engine high off"] = () => VehicleSounds.EngineHighOff,
        ["squeal"] = () => VehicleSounds.Squeal, ["wind"] = () => VehicleSounds.Wind, ["road"] = () => VehicleSounds.Road,
        ["turbo"] = () => VehicleSounds.Turbo, ["nitrous"] = () => VehicleSounds.Nitrous,
    };

    public static TheoryData<string> CarLoops() => new(LoopClips.Keys);

    [Theory]
    [MemberData(nameof(CarLoops))]
    public void Every_car_loop_plays_without_a_click_of_its_own_across_its_pitch_range(string name)
    {
        var clip = LoopClips[name]();
        foreach (float pitch in new[] { 0.5f, 1f, 1.6f })
        {
            AudioSystem.ResetForTests();
            var scene = new Scene("loop");
            var source = scene.CreateObject("loop").AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = false, Volume = 0.4f, Pitch = pitch });
            // This scene is never stepped, so the source is registered and started by hand.
            AudioSystem.Register(source);
            source.Play();
            var output = new float[AudioSystem.SampleRate * 2]; // past the loop's seam
            AudioSystem.Render(output);
            AudioSystem.ResetForTests();
            // The first 1000 samples are left out, so the start from silence is not mistaken for a
            // fault in the loop.
            Assert.True(Clicks(output[1000..]) == 0, $"{name} at pitch {pitch}: {Clicks(output[1000..])} clicks");
        }
    }

    /// <summary>Bytes allocated over two seconds of four cars sliding on nitrous, with or without their sound.</summary>
    static long AllocatedWhileDriving(bool withSound)
    {
        // Both variants build the same cars and inputs, so the difference between their results is
        // what the sound adds. Every loud feature is on, to exercise as many sources as possible.
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        CameraAt(f.Scene, Vector3.Zero);
        var cars = new VehicleController[4];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = f.Spawn(DrivingFixture.Coupe, new Vector3(i * 6f, 0.4f, 0));
            cars[i].SceneObject.Tag = i == 0 ? VehicleRegistry.PlayerTag : VehicleRegistry.ComputerTag;
            cars[i].nitrous = true;
            if (withSound) cars[i].SceneObject.AddComponent(new VehicleAudio());
        }
        void Drive()
        {
            for (int i = 0; i < cars.Length; i++)
            {
                cars[i].throttleInput = 1f;
                cars[i].boostInput = true;
                cars[i].steerInput = 1f;
                cars[i].handBrakeInput = true;
            }
        }
        f.Run(1.5f, Drive);   // clips made, sources started
        // The counter covers this thread alone and only ever rises, so collections during the run
        // do not disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(2f, Drive);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Sounding_cars_allocate_nothing_per_frame()
    {
        // These results are dropped: first runs also pay for one-time work such as making the
        // clips, which would be charged to the sound.
        AllocatedWhileDriving(true);   // warm up both paths
        AllocatedWhileDriving(false);
        long with = AllocatedWhileDriving(true), without = AllocatedWhileDriving(false);
        // The allowance covers stray one-off allocations only: a single 24-byte object per frame
        // would already come to 2880 bytes over 120 frames.
        Assert.True(with - without < 1024, $"the sound adds {with - without} bytes over 120 frames");
    }
}
