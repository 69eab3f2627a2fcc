/*
 * Exercises ParticleSystem by stepping a host through frames, mostly of 0.1 s, and comparing
 * counts, states and positions with values worked out by hand. Make puts a system on its own scene
 * object and configures it before the first frame, in which it starts unless PlayOnStart is off.
 * Emission, ageing, gravity and stop actions are driven through Host.Step, while Emit,
 * GetParticles and SetParticles are checked without stepping a frame.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Particles;

public sealed class ParticleSystemTests : HostFixture
{
    private ParticleSystem Make(Action<ParticleSystem> setup, string name = "effect")
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        setup(system);
        return system;
    }

    [Fact]
    public void Emission_follows_the_rate_and_bursts_and_stops_at_the_cap()
    {
        // 20 per second for 1 s gives 20 particles, and the burst of 7 at 0.5 s is cut to 5 by
        // MaxParticles. The lifetime of 100 s outlasts the test, so no death disturbs the counts.
        var steady = Make(s => { s.RateOverTime = 20f; s.StartLifetime = 100f; });
        var burst = Make(s => { s.RateOverTime = 0f; s.StartLifetime = 100f; s.AddBurst(0.5f, 7); s.MaxParticles = 5; });
        Host.Step(10, 0.1); // they start in the first frame and emit from that same frame on: 1 s in all
        Assert.Equal(20, steady.ParticleCount);
        Assert.Equal(5, burst.ParticleCount);

        // Another second at this rate would make 40; an unchanged 20 shows that emission stopped
        // and the live particles stayed.
        steady.EmissionEnabled = false;
        Host.Step(10, 0.1);
        Assert.Equal(20, steady.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_and_reports_once_when_its_last_particle_dies()
    {
        var reports = 0;
        var system = Make(s =>
        {
            s.Looping = false;
            s.Duration = 0.5f;
            s.RateOverTime = 10f;
            s.StartLifetime = 1f;
        });
        system.Stopped += _ => reports++;
        // At 0.7 s the duration of 0.5 s is over but particles with a 1 s life remain, so
        // IsPlaying is already false while Stopped has yet to be raised.
        Host.Step(7, 0.1);
        Assert.False(system.IsPlaying);
        Assert.True(system.ParticleCount > 0);
        Assert.Equal(0, reports);

        // At 1.9 s even a particle born at 0.5 s, which dies at 1.5 s, is gone.
        Host.Step(12, 0.1);
        Assert.True(system.IsStopped);
        Assert.Equal(1, reports);
        Host.Step(5, 0.1);
        Assert.Equal(1, reports);

        system.Play();
        // 3 s covers the whole second run, 0.5 s of emission and 1 s of life, so each run reports
        // once.
        Host.Step(30, 0.1);
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Particles_can_be_read_moved_and_written_back_in_a_custom_space()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10f, 0f, 0f);
        var system = Make(s =>
        {
            s.RateOverTime = 0f;
            // Without speed or radius the particles stay where they are emitted, which allows the
            // exact comparisons below.
            s.StartSpeed = 0f;
            s.ShapeRadius = 0f;
            s.StartLifetime = 10f;
            s.SimulationSpace = ParticleSimulationSpace.Custom;
            s.CustomSimulationSpace = target;
        });
        system.Emit(3);
        var buffer = new Particle[system.MaxParticles];
        var count = system.GetParticles(buffer);
        Assert.Equal(3, count);
        // Emitted at the system's place (the origin), which is (−10, 0, 0) from the target.
        Assert.All(buffer.Take(count), p => Assert.Equal(new Vector3(-10f, 0f, 0f), p.Position));

        // Halving −10 gives −5 in the target's space; the target stands at 10, so the world
        // position becomes 5.
        for (var i = 0; i < count; i++) buffer[i].Position *= 0.5f;
        system.SetParticles(buffer, count);
        Assert.Equal(new Vector3(5f, 0f, 0f), system.GetWorldPosition(system.LiveParticles[0]));
    }

    [Fact]
    public void Play_and_stop_reach_the_children_and_gravity_pulls_down()
    {
        // Neither system starts by itself, so the child can only be set going by parent.Play.
        var parent = Make(s => { s.PlayOnStart = false; s.RateOverTime = 0f; });
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.PlayOnStart = false;
        child.RateOverTime = 50f;
        // No start speed and no radius leave gravity as the cause of a Y below zero.
        child.StartSpeed = 0f;
        child.ShapeRadius = 0f;
        child.GravityModifier = 1f;
        child.Transform.SetParent(parent.Transform);
        Host.Step();
        Assert.False(child.IsPlaying);

        parent.Play();
        Host.Step(5, 0.1);
        Assert.True(child.IsPlaying);
        Assert.True(child.LiveParticles[0].Position.Y < 0f);

        // No frame is stepped before the check, so the stop has to reach the child within this
        // call.
        parent.Stop(clear: true);
        Assert.True(child.IsStopped);
    }

    private sealed class StopListener : Behaviour, IParticleSystemStoppedHandler
    {
        public int Reports;

        public void OnParticleSystemStopped(ParticleSystem system) => Reports++;
    }

    [Theory]
    [InlineData(ParticleStopAction.Callback)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    [InlineData(ParticleStopAction.None)]
    public void A_one_shot_system_runs_its_stop_action_once_when_it_ends(ParticleStopAction action)
    {
        var system = Make(s =>
        {
            s.Looping = false;
            s.Duration = 0.3f;
            s.StartLifetime = 0.2f;
            s.StopAction = action;
        });
        var listener = system.SceneObject.AddComponent<StopListener>();
        Host.Step(3, 0.1); // emission has ended, its last particles live on
        Assert.True(EngineObject.IsAlive(system) && system.SceneObject.ActiveSelf && listener.Reports == 0, "still playing");

        // At 0.9 s both the emission (0.3 s) and the last particle's life (0.2 s) are over, so the
        // action has run.
        Host.Step(6, 0.1);
        Assert.Equal(action == ParticleStopAction.Callback ? 1 : 0, listener.Reports);
        Assert.Equal(action != ParticleStopAction.Destroy, EngineObject.IsAlive(system));
        // Disable leaves the system alive but its object inactive. IsAlive comes first so that
        // SceneObject is not read from a destroyed system.
        Assert.Equal(action is ParticleStopAction.Callback or ParticleStopAction.None, EngineObject.IsAlive(system) && system.SceneObject.ActiveSelf);
        Host.Step(5, 0.1);
        Assert.Equal(action == ParticleStopAction.Callback ? 1 : 0, listener.Reports);
    }
}
