/*
 * Runs tween presets on boxes, cameras, images and labels and checks how far they have come at
 * chosen moments, where they end and whether their callbacks run. A controller component starts
 * most presets and is reached through a static Instance, which the constructor and Dispose clear
 * so that no test meets a controller from another. Time passes through Run or host.Step in fixed
 * 0.05 s frames, so a value can be read at an exact point of the easing. Fades that choose between
 * image and label go through the static TweenTrigger.
 */
using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class TweenCtrlTests : IDisposable
{
    /// <summary>
    /// Run rounds to the nearest frame count because the division is not exact: 0.3 / 0.05 comes
    /// out just below 6, and a plain cast would step 5 frames. Durations given to Run should be
    /// multiples of this value.
    /// </summary>
    private const double Frame = 0.05;
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly TweenCtrl ctrl;

    public TweenCtrlTests()
    {
        // A controller takes the static slot only while it is missing or destroyed, so it is
        // emptied before the component is added; otherwise ctrl could end up not being the
        // instance.
        TweenCtrl.Instance = null;
        ctrl = new SceneObject("launch").AddComponent<TweenCtrl>();
    }

    public void Dispose()
    {
        TweenCtrl.Instance = null;
        host.Dispose();
    }

    private static Transform Box(string name = "box") => new SceneObject(name).Transform;

    /// <summary>Steps whole frames of <see cref="Frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    private void Run(double seconds) => host.Step((int)Math.Round(seconds / Frame), Frame);

    private IEnumerable<LogEntry> Problems => host.Log.Entries.Where(e => e.Level >= LogLevel.Warning);

    [Fact]
    public void The_first_controller_is_the_instance_and_a_later_one_leaves_it()
    {
        var second = new SceneObject("other").AddComponent<TweenCtrl>();
        Assert.Same(ctrl, TweenCtrl.Instance);
        Assert.True(EngineObject.IsAlive(second));
        EngineObject.DestroyImmediate(ctrl.SceneObject);
        var third = new SceneObject("third").AddComponent<TweenCtrl>();
        Assert.Same(third, TweenCtrl.Instance); // a destroyed instance counts as missing
    }

    [Fact]
    public void MoveToPos_without_a_duration_moves_and_turns_over_one_second_and_then_calls_back()
    {
        var box = Box();
        var calls = 0;
        ctrl.MoveToPos(box, new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), () => calls++);
        Run(0.5);
        Assert.InRange(box.Position.X, 1f, 9f);
        Assert.InRange(box.EulerAngles.Y, 10f, 80f);
        Assert.Equal(0, calls);
        Run(0.5);
        Assert.Equal(10f, box.Position.X, 3);
        Assert.Equal(90f, box.EulerAngles.Y, 2);
        Assert.Equal(1, calls);
        Run(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TweenMove_calls_back_its_delay_after_the_object_arrived()
    {
        var box = Box();
        var calledAt = -1f;
        var startedAt = (float)host.World.Time.ElapsedTime;
        ctrl.TweenMove(box, new Vector3(0f, 5f, 0f), 1f, () => calledAt = (float)host.World.Time.ElapsedTime, 2f);
        Run(1);
        Assert.Equal(5f, box.Position.Y, 3);
        Assert.Equal(-1f, calledAt);
        // The move takes 1 s and the delay 2 s, so the callback is due at 3 s: still missing here
        // at 2.95 s and present at 3.05 s. The value -1 stands for not called.
        Run(1.95);
        Assert.Equal(-1f, calledAt);
        Run(0.1);
        Assert.Equal(3f, calledAt - startedAt, 1);
    }

    /// <summary>Position reached at a quarter of a one-second move to x = 1, by the easing each preset names.</summary>
    public static TheoryData<string, float> Quarter => new()
    {
        { "TweenLocalMoveOutCubic", 4f * 0.25f * 0.25f * 0.25f }, // in-out cubic, not out-cubic
        { "TweenLocalMoveLine", 0.25f },
        { "HuntCardRewardTW", 1f - MathF.Cos(0.25f * MathF.PI / 2f) }, // in sine
        { "DoLocalMove", 1f - MathF.Cos(0.25f * MathF.PI / 2f) },
        { "DoLocalMoveY", 1f - MathF.Cos(0.25f * MathF.PI / 2f) },
    };

    [Theory]
    [MemberData(nameof(Quarter))]
    public void Each_move_preset_uses_its_own_easing(string preset, float expected)
    {
        var box = (RectTransform)SceneObject.CreateWith<RectTransform>("ui").Transform;
        var end = new Vector3(1f, 1f, 0f);
        switch (preset)
        {
            case "TweenLocalMoveOutCubic": ctrl.TweenLocalMoveOutCubic(box, end, 1f); break;
            case "TweenLocalMoveLine": ctrl.TweenLocalMoveLine(box, end, 1f); break;
            case "HuntCardRewardTW": ctrl.HuntCardRewardTW(box, end, 1f, 0f, null); break;
            case "DoLocalMove": ctrl.DoLocalMove(box, end, 1f, 0f, null); break;
            case "DoLocalMoveY": ctrl.DoLocalMoveY(box, 1f, 1f, 0f, null); break;
        }
        // A quarter of the way tells the easings apart: in-out cubic gives 0.0625, linear 0.25 and
        // in sine about 0.0761, while out-cubic would give about 0.578. Three decimals are enough
        // to separate them.
        Run(0.25);
        Assert.Equal(expected, box.LocalPosition.Y, 3);
        if (preset != "DoLocalMoveY") Assert.Equal(expected, box.LocalPosition.X, 3);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Racing_kill_stops_only_the_most_recent_racing_move_and_its_callback_never_runs()
    {
        TweenCtrl.Instance!.TweenRacingKill(); // nothing made yet: nothing happens
        var (first, second) = (Box("first"), Box("second"));
        var calls = new List<string>();
        ctrl.TweenLocalMoveLine(first, new Vector3(4f, 0f, 0f), 1f, () => calls.Add("first"));
        ctrl.TweenLocalMoveOutCubic(second, new Vector3(4f, 0f, 0f), 1f, () => calls.Add("second"));
        Run(0.5);
        // The second move was made last, so it is the one killed. The first was started by a
        // racing preset too, but runs on to x = 4 and calls back.
        ctrl.TweenRacingKill();
        var stoppedAt = second.LocalPosition.X;
        Run(1);
        Assert.Equal(stoppedAt, second.LocalPosition.X);
        Assert.Equal(4f, first.LocalPosition.X, 3);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void KillTween_kills_the_presets_on_a_transform_without_their_callbacks()
    {
        var box = Box();
        var calls = 0;
        ctrl.TweenMove(box, Vector3.One, 1f, () => calls++, 0f);
        ctrl.TweenScale(box, new Vector3(2f), 1f, () => calls++);
        ctrl.TweenRotate(box, new Vector3(0f, 0f, 45f), 1f, () => calls++);
        Run(0.2);
        ctrl.KillTween(box);
        // Read after the kill, so later frames are compared with the stopped state. Rotation is
        // covered by the final check that nothing is tweening the box.
        var (position, scale) = (box.Position, box.LocalScale);
        Run(1);
        Assert.Equal((position, scale), (box.Position, box.LocalScale));
        Assert.Equal(0, calls);
        Assert.False(Tweens.IsTweening(box));
    }

    [Fact]
    public void A_second_field_of_view_change_goes_on_from_where_the_first_had_brought_the_camera()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var other = camera.TweenFieldOfView(10f, 5f).SetDelay(100f); // started elsewhere: paused, never resumed
        ctrl.TweenshakePos(camera, new Vector3(1f), 5f, null, 0f);
        host.Step(2, Frame);
        ctrl.TweenCameraFOV(camera, 90f, 1f);
        // The two frames before let the shake move the camera; the field of view preset then
        // pauses it, so the position read here must still hold at the end.
        var shaken = camera.Transform.LocalPosition;
        Run(0.5);
        var midway = camera.FieldOfView;
        Assert.Equal(75f, midway, 1); // in-out sine is half way at half time
        var previous = midway;
        ctrl.TweenCameraFOV(camera, 30f, 1f);
        for (var i = 0; i < 20; i++)
        {
            host.Step(1, Frame);
            // Going from 75 to 30 in one second with in-out sine changes at most about 3.5 degrees
            // in a frame of 0.05 s. Starting again from the original 60 would be a jump of 15,
            // well over the limit of 6.
            Assert.True(MathF.Abs(camera.FieldOfView - previous) < 6f, $"the field of view jumped from {previous} to {camera.FieldOfView}");
            previous = camera.FieldOfView;
        }
        Assert.Equal(30f, camera.FieldOfView, 2);
        Assert.Equal(shaken, camera.Transform.LocalPosition); // the shake on the camera is paused too
        Assert.False(other.IsPlaying);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Camera_shakes_end_where_they_started_and_call_back_after_their_interval()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var calls = new List<string>();
        ctrl.TweenshakePos(camera, new Vector3(0.5f), 0.5f, () => calls.Add("pos"), 0.5f);
        ctrl.TweenshakeRot(camera, new Vector3(10f), 0.5f, () => calls.Add("rot"));
        Run(0.25);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), camera.Transform.LocalPosition);
        Run(0.3);
        // At 0.55 s both shakes of 0.5 s are over, but the position one waits another 0.5 s before
        // calling back, which falls at 1 s, ahead of the last check at 1.05 s.
        Assert.Equal(["rot"], calls);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), camera.Transform.LocalPosition) < 1e-3f);
        Assert.True(Rotation.Angle(Quaternion.Identity, camera.Transform.LocalRotation) < 0.01f);
        Run(0.5);
        Assert.Equal(["rot", "pos"], calls);
    }

    [Fact]
    public void Fades_colours_and_text_reach_their_ends_and_call_back()
    {
        var image = SceneObject.CreateWith<RectTransform>("img").AddComponent<Image>();
        var label = SceneObject.CreateWith<RectTransform>("label").AddComponent<TextLabel>();
        var other = SceneObject.CreateWith<RectTransform>("other").AddComponent<Image>();
        // The three colour channels differ from one another, so a fade that wrote more than alpha
        // would be noticed.
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var calls = 0;
        ctrl.TweenFade(image, 0.2f, 1f, () => calls++);
        ctrl.TweenFade(label, 0f, 1f, () => calls++);
        ctrl.DoImageColoe(other, Color.Red, 1f, () => calls++);
        ctrl.TweenColor(label, new Color(0f, 1f, 0f, 0.5f), 2f, () => calls++);
        ctrl.DoText(label, "<b>Gold</b> earned", 3f, () => calls++);
        Run(1.5);
        // The pattern matches an opening bracket with no closing one up to the end, that is, a tag
        // cut in two. The full text has 18 characters, so a length of 4 to 15 means typing is
        // under way.
        Assert.DoesNotMatch("<[^>]*$", label.Text); // half way: some letters out, no tag written in part
        Assert.InRange(label.Text.Length, 4, 15);
        Run(1.55);
        Assert.Equal((1f, 0.5f, 0.25f), (image.Color.R, image.Color.G, image.Color.B)); // a fade keeps the other channels
        Assert.Equal(0.2f, image.Color.A, 4);
        Assert.Equal(Color.Red, other.Color);
        Assert.Equal("<b>Gold</b> earned", label.Text);
        // Durations of 1, 2 and 3 s are over at 3.05 s, and five presets with one callback each
        // give 5.
        Assert.Equal(5, calls);
    }

    [Fact]
    public void A_target_destroyed_under_a_running_preset_stops_it_silently_and_a_throwing_callback_is_logged()
    {
        var doomed = Box("doomed");
        var survivor = Box("survivor");
        var calls = 0;
        ctrl.TweenMove(doomed, Vector3.One, 1f, () => calls++, 0f);
        ctrl.MoveToPos(survivor, Vector3.One, Vector3.Zero, () => throw new InvalidOperationException("script fault"), 0.5f);
        ctrl.TweenMove(survivor, new Vector3(0f, 0f, 9f), 2f, () => calls++, 0f);
        Run(0.2);
        EngineObject.Destroy(doomed.SceneObject);
        // The runs add up to 2.2 s, past the throwing callback at 0.5 s and the end of the
        // survivor's second move at 2 s.
        Run(2);
        Assert.Equal(1, calls); // the survivor's second move; the destroyed one's never
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("callback threw"));
        // Presets on a missing target start nothing and say so.
        ctrl.TweenMove(doomed, Vector3.One, 1f, () => calls++, 0f);
        ctrl.TweenRotate(null!, Vector3.One, 1f, () => calls++);
        Run(1);
        Assert.Equal(1, calls);
        // Exactly the two calls above warn; the target destroyed in mid-run adds no third.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("missing or destroyed")));
    }

    [Fact]
    public void Presets_called_on_a_destroyed_controller_raise_a_null_reference_error()
    {
        var box = Box();
        EngineObject.DestroyImmediate(ctrl.SceneObject);
        var calls = new Action[]
        {
            () => ctrl.TweenMove(box, Vector3.One, 1f),
            () => ctrl.KillTween(box),
            () => ctrl.TweenRacingKill(),
            () => ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, box, null!),
            () => ctrl.TweenFade((Image)null!, 0f, 1f),
        };
        // The last call also has a null image, cast to choose the overload, and still has to
        // report the destroyed controller, so that check comes before the one for the target.
        foreach (var call in calls) Assert.Contains("destroyed component", Assert.Throws<NullReferenceException>(call).Message);
        host.Step(10, Frame);
        Assert.Equal(Vector3.Zero, box.Position);
    }

    [Fact]
    public void DoFade_fades_the_image_or_else_the_label_after_its_delay_and_does_nothing_without_either()
    {
        var withImage = SceneObject.CreateWith<RectTransform>("i");
        var image = withImage.AddComponent<Image>();
        var withLabel = SceneObject.CreateWith<RectTransform>("l");
        var label = withLabel.AddComponent<TextLabel>();
        var bare = new SceneObject("bare");
        var calls = new List<string>();
        TweenTrigger.DoFade(withImage, 0f, 1f, 0.5f, () => calls.Add("image"));
        TweenTrigger.DoFade(withLabel, 0.5f, 1f, 0f, () => calls.Add("label"));
        TweenTrigger.DoFade(bare, 0f, 1f, 0f, () => calls.Add("bare"));
        // The image waits 0.5 s and then fades for 1 s, ending at 1.5 s; the label has no delay
        // and ends at 1 s, so it calls back first. The bare object never enters the list.
        Run(0.5);
        Assert.Equal(1f, image.Color.A, 3); // still waiting
        Run(0.5);
        Assert.Equal(["label"], calls);
        Assert.Equal(0.5f, label.Color.A, 3);
        Run(0.5);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(["label", "image"], calls);
        Assert.False(Tweens.IsTweening(bare));
    }
}
