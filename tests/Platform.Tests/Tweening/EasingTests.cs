/*
 * Checks easing at three levels: the built-in Ease functions on their own, custom EaseCurve
 * objects built from keys, and such a curve loaded from a template and driving a tween. The
 * built-in curves are held to reference values, to exact end points and to the symmetry between in
 * and out variants. The tests share no state, and only the template test needs a host, because
 * only it plays a tween.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// The template document below names this type in full, with a plus sign for the nesting, so
    /// renaming or moving it means changing that string too.
    /// </summary>
    public sealed class CurveHolder : Component
    {
        /// <summary>
        /// Filled from the "Curve" entry of the template's fields, which is matched by this name;
        /// null until then.
        /// </summary>
        public EaseCurve? Curve;
    }

    // Reference values worked out by hand from the curves' closed forms at chosen t (not from the code under test).
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]       // 1 − cos(π/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]      // sin(π/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]   // (1 − cos(π/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]      // 4t³
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]      // 1 − (2 − 2t)³ / 2
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]          // 2^−5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]       // 1 − √0.75
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06698730f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]       // 2.70158 / 8 − 1.70158 / 4
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]     // −2^−5 · sin(π/6)
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]        // 7.5625 · 0.04
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Curves_match_their_closed_forms(Ease ease, float t, float expected)
    {
        // The OutBounce rows each land in a different arc of the curve: 0.2 lies below 1/2.75, 0.5
        // below 2/2.75 and 0.9 below 2.5/2.75, so a wrong offset in one of these arcs fails its
        // own row.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 2e-6f);
    }

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_outside()
    {
        // Walking the enum itself means a curve added to Ease is checked here without an edit.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Exact equality, not a tolerance: the bare InExpo formula 2^(10t − 10) gives about
            // 0.00098 at t = 0, so the ends need handling of their own.
            Assert.True(Easing.Evaluate(ease, 0f) == 0f, $"{ease} at 0");
            Assert.True(Easing.Evaluate(ease, 1f) == 1f, $"{ease} at 1");
            // NaN fails every comparison and so slips through an ordinary clamp; it must read as
            // the start of the curve.
            Assert.True(Easing.Evaluate(ease, -3f) == 0f && Easing.Evaluate(ease, 7f) == 1f && Easing.Evaluate(ease, float.NaN) == 0f, $"{ease} outside [0, 1]");
        }
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_curves_mirror_their_in_curves(Ease ease, Ease mirror)
    {
        // Ten samples from 0.05 to about 0.95, none on an end point.
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // For InQuad at 0.25: the in curve gives 0.0625, OutQuad at 0.75 gives 0.9375, and 1 −
            // 0.9375 is 0.0625 again.
            Assert.True(MathF.Abs(Easing.Evaluate(ease, t) - (1f - Easing.Evaluate(mirror, 1f - t))) < 1e-5f, $"{ease} at {t}");
        }
    }

    [Fact]
    public void A_custom_curve_interpolates_its_keys_with_their_tangents()
    {
        // Flat tangents at both ends give the smoothstep 3u² − 2u³.
        var smooth = new EaseCurve(new EaseKeyframe(1f, 1f), new EaseKeyframe(0f, 0f));
        // The keys were passed last one first, so this also needs the curve to sort them by time.
        // 3 · 0.0625 − 2 · 0.015625 = 0.15625, where a straight line would give 0.25.
        Assert.Equal(0.15625f, smooth.EvaluateProgress(0.25f), 5);
        Assert.Equal(0.5f, smooth.EvaluateProgress(0.5f), 5);
        Assert.Equal(0.5f, EaseCurve.Linear().EvaluateProgress(0.5f), 5);
        // A curve over another time span is read over its own span; outside its keys it holds the end values.
        var wide = new EaseCurve(new EaseKeyframe(0f, 0f, 0.5f, 0.5f), new EaseKeyframe(2f, 1f, 0.5f, 0.5f));
        // Progress 0.5 means time 1 on the span 0 to 2. Tangents of 0.5 match the average slope of
        // 1 over 2, so the curve is a straight line.
        Assert.Equal(0.5f, wide.EvaluateProgress(0.5f), 5);
        Assert.Equal(1f, wide.Evaluate(5f));
        // Non-finite keys are dropped instead of poisoning every value.
        var bad = new EaseCurve(new EaseKeyframe(0f, 0f, 1f, 1f), new EaseKeyframe(0.5f, float.NaN), new EaseKeyframe(1f, 1f, 1f, 1f));
        // With the NaN key gone, the two left have slope 1 and form the line that gives 0.3 at
        // 0.3.
        Assert.Equal(2, bad.Keys.Count);
        Assert.Equal(0.3f, bad.EvaluateProgress(0.3f), 5);
    }

    [Fact]
    public void Templates_carry_easing_curves_and_refuse_malformed_keys()
    {
        using var host = new HeadlessHost(openPreferences: false);
        var registry = new ComponentRegistry();
        registry.Register<CurveHolder>();
        // KEYS is swapped for a key list before parsing, so the good and the bad document differ
        // in nothing else.
        const string Document = """
            { "objects": [ { "id": 1, "name": "Car", "components": [ { "type": "Tidewharf.Platform.Tests.Tweening.EasingTests+CurveHolder",
              "fields": { "Curve": KEYS } } ] } ] }
            """;
        var holder = AssetTemplate.Parse(Document.Replace("KEYS", "[[1, 1], [0, 0]]"), "Prefabs/Car.template").Instantiate(registry: registry).GetComponent<CurveHolder>()!;
        Assert.Equal(0.15625f, holder.Curve!.EvaluateProgress(0.25f), 5);
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(holder.Curve);
        // One frame of 0.25 s on a 1 s tween puts it at progress 0.25, the point already checked
        // on the curve itself.
        host.Step(1, 0.25);
        Assert.Equal(0.15625f, value, 5);
        var error = Assert.Throws<DocumentException>(() => AssetTemplate.Parse(Document.Replace("KEYS", "[[0, 0, 1]]"), "Prefabs/Car.template").Instantiate(registry: registry));
        // The path in the message must lead to the very key that is wrong, here the first one,
        // which has three numbers.
        Assert.Contains("$.objects[0].components[0].fields.Curve[0]", error.Message);
    }
}
