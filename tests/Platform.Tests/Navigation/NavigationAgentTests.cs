/*
 * Runs NavigationAgent components in the headless world of HostFixture and checks how they move,
 * brake, keep apart and report a missing destination. Agent puts a component on a new scene
 * object; a test then sets limits or a destination, steps frames with Host.Step and reads back
 * position, velocity and log lines. Expected values follow from speed, acceleration and the
 * stepped time.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Navigation;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Navigation;

public sealed class NavigationAgentTests : HostFixture
{
    /// <summary>
    /// The position is set before the component is added, so the agent is already in place when it
    /// comes into being.
    /// </summary>
    private static NavigationAgent Agent(string name, Vector3 position)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        return sceneObject.AddComponent<NavigationAgent>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_speeds_up_brakes_and_stops_at_its_stopping_distance_keeping_its_height(float stoppingDistance)
    {
        var agent = Agent("worker", new Vector3(0f, 1f, 0f));
        agent.Speed = 2f;
        agent.Acceleration = 8f;
        agent.StoppingDistance = stoppingDistance;
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 8f)));
        // Distance is measured on the ground: 6 and 8 give 10, while counting the height
        // difference of 1 would give about 10.05. The stopping distance is not taken off, as both
        // rows expect 10.
        Assert.Equal(10f, agent.RemainingDistance, 4);

        Host.Step(1, 0.1);
        Assert.Equal(0.8f, agent.Velocity.Length(), 4); // 8 u/s² for 0.1 s
        var speedAfterArrival = 0f;
        Assert.True(Host.StepUntil(() => agent.HasArrived, 600, 0.1));
        // Keeps stepping after arrival and records the highest speed, to catch an agent that
        // creeps on or swings back.
        for (var i = 0; i < 10; i++)
        {
            Host.Step(1, 0.1);
            speedAfterArrival = MathF.Max(speedAfterArrival, agent.Velocity.Length());
        }
        var position = agent.Transform.Position;
        Assert.Equal(1f, position.Y);
        // Leaves out Y, because the agent stays at height 1 while the destination lies at 0.
        Assert.Equal(stoppingDistance, Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(6f, 8f)), 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 3);
        // It faces the way it went: along (0.6, 0, 0.8).
        Assert.Equal(0.6f, agent.Transform.Forward.X, 2);
        Assert.Equal(0f, speedAfterArrival);
    }

    [Fact]
    public void Speed_is_never_exceeded_and_stopping_brakes_to_a_stand_keeping_the_destination()
    {
        var agent = Agent("worker", Vector3.Zero);
        agent.Speed = 3f;
        agent.SetDestination(new Vector3(100f, 0f, 0f));
        // Three seconds are far more than the 0.375 s needed to reach 3 u/s, and at most 9 of the
        // 100 units are covered, so braking has not begun.
        Host.Step(30, 0.1);
        Assert.Equal(3f, agent.Velocity.Length(), 4);
        Assert.Equal(new Vector3(3f, 0f, 0f), agent.DesiredVelocity);

        agent.IsStopped = true;
        Host.Step(4, 0.1); // 8 u/s² takes 3 u/s away in 0.375 s
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasDestination);
        var stoodAt = agent.Transform.Position;
        // The destination is still set here, so an exact match of positions shows that it does not
        // pull on a stopped agent.
        Host.Step(5, 0.1);
        Assert.Equal(stoodAt, agent.Transform.Position);
        agent.IsStopped = false;
        // Clearing IsStopped is enough to set off again; the destination is not given a second
        // time.
        Host.Step(5, 0.1);
        Assert.True(agent.Transform.Position.X > stoodAt.X);
    }

    [Fact]
    public void Agents_on_top_of_each_other_part_until_their_radii_no_longer_overlap()
    {
        var a = Agent("a", Vector3.Zero);
        var b = Agent("b", new Vector3(0.2f, 0f, 0f));
        // Two agents at the same point have no direction between them to be pushed along, so the
        // separation has to find one itself.
        var c = Agent("c", new Vector3(0.2f, 0f, 0f)); // exactly on b
        Host.Step(120, 0.05);
        var positions = new[] { a, b, c }.Select(x => x.Transform.Position).ToArray();
        for (var i = 0; i < 3; i++)
        {
            // Starting j at i + 1 compares each pair once and no agent with itself.
            for (var j = i + 1; j < 3; j++) Assert.True(Vector3.Distance(positions[i], positions[j]) > 0.9f, $"{i} and {j} are {Vector3.Distance(positions[i], positions[j])} apart");
        }
        Assert.All(positions, p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void No_destination_or_one_that_is_not_a_number_leaves_it_standing_with_a_log_line()
    {
        var agent = Agent("idle", new Vector3(1f, 0f, 1f));
        // Three frames must leave one log line, so the notice may not repeat per frame.
        Host.Step(3);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Single(Host.Log.Entries, e => e.Message == "NavigationAgent on \"idle\" has no destination; it stands until one is set.");

        // A refused destination returns false and is not stored, so the agent goes on standing
        // where it was.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.False(agent.HasDestination);
        Host.Step(3);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.Transform.Position);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("NavigationAgent on \"idle\": the destination (NaN, 0, 0) is not a number", StringComparison.Ordinal));
    }
}
