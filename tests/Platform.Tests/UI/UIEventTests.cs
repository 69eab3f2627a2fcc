/*
 * Checks how UI events call their listeners, with and without an argument. Each test registers
 * lambdas that write to a local list or variable, invokes the event and compares what was
 * recorded, so both the order and the number of calls are tested. The host fixture supplies the
 * log in which a throwing listener must show up.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class UIEventTests : HostFixture
{
    [Fact]
    public void Listeners_run_in_order_and_changes_made_while_running_apply_from_the_next_invocation()
    {
        var log = new List<string>();
        var uiEvent = new UIEvent();
        // Declared before it is assigned, because the first listener captures it and removes it
        // while the event is running.
        Action? second = null;
        Action third = () => log.Add("third");
        Action first = () =>
        {
            log.Add("first");
            uiEvent.RemoveListener(second);
            uiEvent.AddListener(third);
        };
        second = () => log.Add("second");
        uiEvent.AddListener(first);
        uiEvent.AddListener(second);

        uiEvent.Invoke();
        Assert.Equal(["first", "second"], log);

        log.Clear();
        // The first invocation left first and third registered. With first gone, only third is
        // left to run, and no further copy of it is added.
        uiEvent.RemoveListener(first);
        uiEvent.Invoke();
        Assert.Equal(["third"], log);

        uiEvent.RemoveAllListeners();
        uiEvent.Invoke();
        Assert.Equal(["third"], log);
        Assert.Equal(0, uiEvent.ListenerCount);
    }

    [Fact]
    public void Events_with_an_argument_pass_it_and_remove_one_listener_at_a_time()
    {
        var floats = new UIEvent<float>();
        var strings = new UIEvent<string>();
        var vectors = new UIEvent<Vector2>();
        var flags = new UIEvent<bool>();
        var seen = new List<object>();
        Action<float> onFloat = v => seen.Add(v);
        floats.AddListener(onFloat);
        // The same delegate is registered twice, so 0.5 is recorded twice. One RemoveListener call
        // takes away one registration, and 2 is then recorded once.
        floats.AddListener(onFloat);
        strings.AddListener(v => seen.Add(v));
        vectors.AddListener(v => seen.Add(v));
        flags.AddListener(v => seen.Add(v));

        floats.Invoke(0.5f);
        floats.RemoveListener(onFloat);
        floats.Invoke(2f);
        strings.Invoke("typed");
        vectors.Invoke(Vector2.One);
        flags.Invoke(true);

        Assert.Equal([0.5f, 0.5f, 2f, "typed", Vector2.One, true], seen);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_rest_still_run()
    {
        var uiEvent = new UIEvent<string>();
        var after = string.Empty;
        uiEvent.AddListener(_ => throw new InvalidOperationException("listener broke"));
        uiEvent.AddListener(v => after = v);

        uiEvent.Invoke("still here");
        Assert.Equal("still here", after);
        Assert.True(Host.Log.Contains(LogLevel.Error, "listener broke"));
    }
}
