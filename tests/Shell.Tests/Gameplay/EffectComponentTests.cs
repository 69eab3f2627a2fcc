/*
 * Covers small scene components one at a time: a particle effect's stop callback, a spinning coin
 * with a limited life, a label that follows an object on screen, particles pulled to a target, and
 * an engine sound. Each test builds its own objects, steps the shared headless host by a number of
 * frames of a given length, and reads the resulting state. The frame counts are chosen against
 * durations in the components, so changing a frame length means working out the counts again.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class EffectComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false, randomSeed: 3);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Emits only one burst at time zero. With a duration of 0.2 s and a lifetime of 0.3 s it is
    /// over after about half a second, well within the 30 × 0.05 = 1.5 s that the callers step.
    /// </summary>
    private static ParticleSystem Burst(string name, int count = 5)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.RateOverTime = 0f;
        system.Duration = 0.2f;
        system.StartLifetime = 0.3f;
        system.AddBurst(0f, count);
        return system;
    }

    [Fact]
    public void A_particle_effect_plays_once_and_reports_each_assigned_callback_once()
    {
        var system = Burst("sparks");
        var ctrl = system.SceneObject.AddComponent<ParticleCtrl>();
        var reports = 0;
        ctrl.callBack = () => reports++;
        host.Step(30, 0.05);
        // Burst leaves looping alone and the component sees to it that the effect does not loop. A
        // looping system would not stop, and the callback would not come.
        Assert.False(system.Looping);
        Assert.True(system.IsStopped);
        Assert.Equal(1, reports);
        // The callback is dropped once it has been reported, so it has to be assigned again before
        // each play that should report.
        Assert.Null(ctrl.callBack);
        system.Play();
        host.Step(30, 0.05);
        Assert.Equal(1, reports); // not armed again: no report
        // Adds 10 where the first callback added 1, so a total of 11 proves that the new one ran
        // once and the old one did not run again.
        ctrl.callBack = () => reports += 10;
        system.Play();
        host.Step(30, 0.05);
        Assert.Equal(11, reports);
    }

    /// <summary>
    /// The exception must not leave the callback armed, or the next stop would throw again. The log
    /// entry names the particle message in which it happened.
    /// </summary>
    [Fact]
    public void A_throwing_report_is_logged_and_clears_the_callback()
    {
        var system = Burst("sparks");
        var ctrl = system.SceneObject.AddComponent<ParticleCtrl>();
        ctrl.callBack = () => throw new InvalidOperationException("script fault");
        host.Step(30, 0.05);
        Assert.Null(ctrl.callBack);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnParticleSystemStopped"));
    }

    [Fact]
    public void A_coin_spins_and_is_destroyed_in_the_first_frame_its_age_exceeds_two_seconds()
    {
        var coin = new SceneObject("coin");
        coin.AddComponent<AwardGold>();
        var before = coin.Transform.Rotation;
        host.Step(1, 0.1);
        Assert.True(Rotation.Angle(before, coin.Transform.Rotation) > 1f);
        host.Step(19, 0.1); // 2.0 s (within rounding): not past two seconds yet, or just
        var frames = 20;
        // The limit of 40 frames ends the loop if the coin is not destroyed, so a failure shows up
        // as a failed check and not as a hanging test.
        while (EngineObject.IsAlive(coin) && frames < 40)
        {
            host.Step(1, 0.1);
            frames++;
        }
        Assert.False(EngineObject.IsAlive(coin));
        Assert.InRange(frames, 20, 21); // the frame in which 2 s is passed, not later
        // From here on 100 frames of 0.1 s add no game time, so a coin that has ten seconds
        // stepped past it does not age.
        Time.TimeScale = 0f;
        var held = new SceneObject("held");
        held.AddComponent<AwardGold>();
        host.Step(100, 0.1);
        Assert.True(EngineObject.IsAlive(held)); // its life is game time
    }

    [Fact]
    public void A_screen_label_follows_its_scene_object_and_stays_when_the_object_is_gone()
    {
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(); // at the origin, looking along +z
        var canvas = (RectTransform)SceneObject.CreateWith<RectTransform>("canvas").Transform;
        var label = SceneObject.CreateWith<RectTransform>("price");
        label.Transform.SetParent(canvas, false);
        var follow = label.AddComponent<CanvasPointText>();
        var car = new SceneObject("car");
        // Straight ahead of the camera, so the object projects to the middle of the 1280 × 720
        // screen, which is (640, 360).
        car.Transform.Position = new Vector3(0f, 0f, 10f);
        follow.targetGo = car;
        follow.canvasTran = canvas;
        host.Step(1, 0.02);
        var rect = (RectTransform)label.Transform;
        Assert.Equal(new Vector2(640f, 360f), rect.AnchoredPosition); // overlay canvas: local units are pixels
        car.Transform.Position = new Vector3(2f, 0f, 10f);
        host.Step(1, 0.02);
        var right = rect.AnchoredPosition;
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 0.01f, $"at {right}");
        // With its object gone the label keeps the last position and logs no error, even though
        // targetGo still refers to the destroyed object.
        EngineObject.Destroy(car);
        host.Step(2, 0.02);
        Assert.Equal(right, rect.AnchoredPosition);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Particles_are_pulled_a_tenth_of_their_way_to_the_target_each_frame()
    {
        var target = (RectTransform)SceneObject.CreateWith<RectTransform>("coinIcon").Transform;
        target.Position = new Vector3(5f, 5f, 0f);
        var system = new SceneObject("trail").AddComponent<ParticleSystem>();
        system.PlayOnStart = false;
        system.RateOverTime = 0f;
        // No speed of their own and a lifetime of 100 s: the particles move only by the pull, and
        // none expires during the test.
        system.StartSpeed = 0f;
        system.StartLifetime = 100f;
        system.MaxParticles = 8;
        var pull = system.SceneObject.AddComponent<ParMove>();
        // Play switches the system to a custom simulation space, so it comes before Emit. In that
        // space the length of a particle's position is its distance to the target, which the 0.9
        // check below relies on.
        pull.Play(target);
        Assert.Equal(ParticleSimulationSpace.Custom, system.SimulationSpace);
        system.Emit(3);
        var buffer = new Particle[8];
        system.GetParticles(buffer);
        var starts = buffer[..3].Select(p => p.Position.Length()).ToArray();
        host.Step(1, 0.02);
        system.GetParticles(buffer);
        for (var i = 0; i < 3; i++) Assert.Equal(starts[i] * 0.9f, buffer[i].Position.Length(), 4);
        // After 41 frames in all, 0.9^41, or about 1.3 percent, of the distance is left. From the
        // origin, 7.07 away, that is about 0.09, below the limit of 0.2.
        host.Step(40, 0.02);
        system.GetParticles(buffer);
        Assert.All(buffer[..3], p => Assert.True(Vector3.Distance(system.GetWorldPosition(p), target.Position) < 0.2f));
        EngineObject.Destroy(target.SceneObject);
        host.Step(2, 0.02); // a destroyed target: nothing to pull to, nothing thrown
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_engine_sound_loops_its_clip_at_a_pitch_that_follows_the_revolutions()
    {
        var car = new SceneObject("car");
        car.AddComponent<RacingCarRMP>().gearRPM = ["1000", "3000", "6000"];
        var engine = car.AddComponent<EngineSound>();
        engine.Clip = AudioClip.Create("engine", 1, 8000, new float[8000]);
        host.Step(1, 0.02);
        // The test adds no AudioSource itself; it has to be there after the first frame, already
        // set up and playing.
        var source = car.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Pitch, 3); // idle
        engine.EngineRpm = 3900f; // half way from 800 to 7000
        host.Step(1, 0.02);
        // (3900 − 800) / (7000 − 800) = 0.5, half way between the pitches 0.6 and 2, which is 1.3.
        Assert.Equal(1.3f, source.Pitch, 3);
        // The value is answered with a warning and does not spoil the next assignment: the
        // following frame already has the pitch for 20000.
        engine.EngineRpm = float.NaN;
        engine.EngineRpm = 20000f;
        host.Step(1, 0.02);
        Assert.Equal(2f, source.Pitch, 3); // clamped to the top
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a finite number"));
        host.Step(100, 0.02);
        Assert.True(source.IsPlaying); // two seconds of a one-second clip: still looping
    }
}
