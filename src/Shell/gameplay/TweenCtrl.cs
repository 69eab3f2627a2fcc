using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Resources;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The script's ready-made animations, one per run on the launch controller's scene object. The first one created
/// (while no living one is recorded) becomes <see cref="Instance"/>; a later one is left alone. Each preset starts one
/// tween or one sequence at once, in scaled game time (the award burst in unscaled time), and calls its callback, when
/// given, at the end; a killed preset never calls back. A preset's sequence has the preset's target as its target
/// (the transform, so <see cref="KillTween"/> finds it; for the camera shakes the camera, so a field-of-view change
/// pauses them) and dies silently with it. A preset given a missing or destroyed target
/// starts nothing and never calls back (logged). A preset called on a destroyed controller raises a null-reference
/// error, as a call on a missing one does.
/// </summary>
public sealed class TweenCtrl : Behaviour
{
    /// <summary>Package path of the award burst's coin template; the script loads its bundle before the burst.</summary>
    public const string AwardGoldTemplatePath = "GUINew/UIItem/AwardGold.prefab";

    public static TweenCtrl? Instance;

    /// <summary>The most recent racing move's sequence; <see cref="TweenRacingKill"/> kills it.</summary>
    public Sequence recingSeq;

    /// <summary>The most recent field-of-view tween.</summary>
    public Tween tweener;

    // Arrived award coins kept for later bursts while ReuseAwardCoins is on (inactive, under their last parent).
    private readonly Stack<AwardCoin> freeCoins = new();

    /// <summary>
    /// Off (the default): each award coin is destroyed on arrival. On: an arrived coin is hidden and kept under its
    /// parent, and a later burst from the same template shows it again instead of making a new one, so a steady
    /// stream of rewards makes no new objects. A kept coin shown again under the same parent keeps its place among
    /// its siblings. A kept coin destroyed with its parent is simply not reused.
    /// </summary>
    public bool ReuseAwardCoins { get; set; }

    /// <summary>Award coins kept for reuse now.</summary>
    public int FreeAwardCoins => freeCoins.Count;

    public override void OnCreate()
    {
        if (!IsAlive(Instance)) Instance = this;
    }

    /// <summary>Moves to <paramref name="pos"/> and turns to <paramref name="rot"/> together, then calls back.</summary>
    public void MoveToPos(Transform ts, Vector3 pos, Vector3 rot, Action? callBack, float dt = 1f)
    {
        if (!Live(ts, nameof(MoveToPos))) return;
        Tweens.Sequence().SetTarget(ts)
            .Append(ts.TweenPosition(pos, dt))
            .Join(ts.TweenRotation(rot, dt))
            .AppendCallback(callBack);
    }

    /// <summary>Moves to <paramref name="pos"/>, waits <paramref name="delayCall"/> seconds, then calls back.</summary>
    public void TweenMove(Transform ts, Vector3 pos, float dt, Action? call = null, float delayCall = 0f)
    {
        if (!Live(ts, nameof(TweenMove))) return;
        Tweens.Sequence().SetTarget(ts).Append(ts.TweenPosition(pos, dt)).AppendInterval(delayCall).AppendCallback(call);
    }

    public void TweenMove(Transform ts, Vector3 pos, float dt)
    {
        if (Live(ts, nameof(TweenMove))) ts.TweenPosition(pos, dt);
    }

    /// <summary>Kills every tween and preset on <paramref name="ts"/>; none of them calls back.</summary>
    public void KillTween(Transform ts)
    {
        LiveReceiver.Check(this, nameof(KillTween));
        if (ts is not null) Tweens.Kill(ts);
    }

    /// <summary>A racing move of the local position with in-out cubic easing; it becomes <see cref="recingSeq"/>.</summary>
    public void TweenLocalMoveOutCubic(Transform ts, Vector3 pos, float dt, Action? call = null, float delayCall = 0f) =>
        RacingMove(ts, pos, dt, call, delayCall, Ease.InOutCubic, nameof(TweenLocalMoveOutCubic));

    /// <summary>The same as <see cref="TweenLocalMoveOutCubic"/> at an even speed.</summary>
    public void TweenLocalMoveLine(Transform ts, Vector3 pos, float dt, Action? call = null, float delayCall = 0f) =>
        RacingMove(ts, pos, dt, call, delayCall, Ease.Linear, nameof(TweenLocalMoveLine));

    /// <summary>Kills the most recent racing move (its callback never runs); an earlier one plays on.</summary>
    public void TweenRacingKill()
    {
        LiveReceiver.Check(this, nameof(TweenRacingKill));
        recingSeq.Kill();
    }

    /// <summary>Shakes the camera's local position by up to <paramref name="pos"/> per axis for <paramref name="dt"/> seconds.</summary>
    public void TweenshakePos(Camera ts, Vector3 pos, float dt, Action? call = null, float delayCall = 0f)
    {
        if (!Live(ts, nameof(TweenshakePos))) return;
        var transform = ts.Transform;
        Tweens.Sequence().SetTarget(ts)
            .Append(transform.ShakeLocalPosition(dt, pos, vibrato: 10, randomness: 90f, fadeOut: true))
            .AppendInterval(delayCall)
            .AppendCallback(call);
    }

    /// <summary>Shakes the camera's local rotation by up to <paramref name="pos"/> degrees per axis.</summary>
    public void TweenshakeRot(Camera ts, Vector3 pos, float dt, Action? call = null, float delayCall = 0f)
    {
        if (!Live(ts, nameof(TweenshakeRot))) return;
        var transform = ts.Transform;
        Tweens.Sequence().SetTarget(ts)
            .Append(transform.ShakeLocalRotation(dt, pos, vibrato: 10, randomness: 90f, fadeOut: true))
            .AppendInterval(delayCall)
            .AppendCallback(call);
    }

    /// <summary>Turns the world rotation to the Euler angles <paramref name="rot"/> the shortest way.</summary>
    public void TweenRotate(Transform ts, Vector3 rot, float dt, Action? call = null)
    {
        if (Live(ts, nameof(TweenRotate))) ts.TweenRotation(rot, dt).OnComplete(call);
    }

    public void TweenScale(Transform ts, Vector3 scale, float dt, Action? call = null)
    {
        if (Live(ts, nameof(TweenScale))) ts.TweenLocalScale(scale, dt).OnComplete(call);
    }

    public void TweenFade(Image img, float endvalue, float dt, Action? call = null) => Fade(img, endvalue, dt, call);

    public void TweenFade(TextLabel text, float endvalue, float dt, Action? call = null) => Fade(text, endvalue, dt, call);

    public void TweenColor(Image img, Color endvalue, float dt, Action? call = null) => Colour(img, endvalue, dt, call);

    public void TweenColor(TextLabel text, Color endvalue, float dt, Action? call = null) => Colour(text, endvalue, dt, call);

    public void DoImageColoe(Image img, Color endColor, float dt, Action? call = null) => Colour(img, endColor, dt, call);

    /// <summary>
    /// Pauses every tween of <paramref name="camera"/> (they stay paused), kills the previous field-of-view change and
    /// turns the field of view from where it is now to <paramref name="target"/> with in-out sine easing.
    /// </summary>
    public void TweenCameraFOV(Camera camera, float target, float dt)
    {
        if (!Live(camera, nameof(TweenCameraFOV))) return;
        Tweens.Pause(camera);
        tweener.Kill();
        tweener = camera.TweenFieldOfView(target, dt).SetEase(Ease.InOutSine);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then moves to <paramref name="tarPos"/> with in-sine easing.</summary>
    public void HuntCardRewardTW(Transform ts, Vector3 tarPos, float dt, float delay, Action? call)
    {
        if (!Live(ts, nameof(HuntCardRewardTW))) return;
        Tweens.Sequence().SetTarget(ts).AppendInterval(delay).Append(ts.TweenPosition(tarPos, dt).SetEase(Ease.InSine)).AppendCallback(call);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then moves the local y to <paramref name="y"/> with in-sine easing.</summary>
    public void DoLocalMoveY(RectTransform ts, float y, float dt, float delay, Action? call)
    {
        if (!Live(ts, nameof(DoLocalMoveY))) return;
        Tweens.Sequence().SetTarget(ts).AppendInterval(delay).Append(ts.TweenLocalY(y, dt).SetEase(Ease.InSine)).AppendCallback(call);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then moves the local position to <paramref name="pos"/> with in-sine easing.</summary>
    public void DoLocalMove(Transform ts, Vector3 pos, float dt, float delay, Action? call)
    {
        if (!Live(ts, nameof(DoLocalMove))) return;
        Tweens.Sequence().SetTarget(ts).AppendInterval(delay).Append(ts.TweenLocalPosition(pos, dt).SetEase(Ease.InSine)).AppendCallback(call);
    }

    /// <summary>Writes <paramref name="endStr"/> out on the label as a typewriter (rich-text tags kept whole).</summary>
    public void DoText(TextLabel text, string endStr, float dt, Action? call = null)
    {
        if (Live(text, nameof(DoText))) text.TweenText(endStr, dt).OnComplete(call);
    }

    /// <summary>
    /// A burst of <paramref name="num"/> coins from the template <see cref="AwardGoldTemplatePath"/> in the asset cache,
    /// under <paramref name="parent"/> (at <paramref name="siblingIndex"/> unless −1), showing <paramref name="sprite"/>:
    /// each scatters from <paramref name="startPos"/> for 0.4–0.6 s, then flies to <paramref name="targetPos"/> in
    /// 0.8–1.2 s and is destroyed on arrival. The burst runs in unscaled time; <paramref name="onFinish"/> runs once,
    /// after the last coin. Without the template (its bundle not loaded) no coin is made and <paramref name="onFinish"/>
    /// still runs, so the script's reward goes on (logged).
    /// </summary>
    public void ShowAwardEffect(Vector3 startPos, Vector3 targetPos, Transform parent, Sprite sprite, int num = 15, int siblingIndex = -1, Action? onFinish = null)
    {
        LiveReceiver.Check(this, nameof(ShowAwardEffect));
        var sequence = Tweens.Sequence();
        var template = ResMgr.Instance.GetAssetCache<AssetTemplate>(AwardGoldTemplatePath);
        if (template is null)
            Log.Error($"ShowAwardEffect: the coin template \"{AwardGoldTemplatePath}\" is not in the asset cache (load its bundle first); no coins are shown.");
        else if (parent is not null && !IsAlive(parent))
            Log.Warning("ShowAwardEffect: the parent is destroyed; no coins are shown.");
        else
            AddCoins(sequence, template, startPos, targetPos, parent, sprite, num, siblingIndex);
        sequence.SetUnscaled(true).AppendCallback(onFinish);
    }

    private void AddCoins(Sequence sequence, AssetTemplate template, Vector3 startPos, Vector3 targetPos, Transform? parent, Sprite? sprite, int num, int siblingIndex)
    {
        var random = World.Current.Random;
        var warned = false;
        for (var i = 0; i < num; i++)
        {
            var coin = TakeCoin(template);
            if (coin.Image is { } image) image.OverrideSprite = sprite;
            else if (!warned)
            {
                warned = true;
                Log.Warning($"ShowAwardEffect: the coin template \"{AwardGoldTemplatePath}\" has no image at its root; the coins keep their look.");
            }
            var transform = coin.Root.Transform;
            // A kept coin already under this parent stays where it is among its siblings: moving it would make
            // everything that follows the hierarchy (animation bindings, draw lists) look again.
            var moved = !ReferenceEquals(transform.Parent, parent) || coin.IsNew;
            transform.SetParent(parent, false);
            if (siblingIndex != -1 && (moved || transform.GetSiblingIndex() != siblingIndex)) transform.SetSiblingIndex(siblingIndex);
            coin.IsNew = false;
            coin.Root.SetActive(true);
            var scatter = random.Range(0.4f, 0.6f);
            transform.Position = startPos;
            sequence.Insert(0f, transform.TweenPosition(startPos + random.InsideUnitSphere(), scatter));
            sequence.SetEase(Ease.OutSine);
            var flight = random.Range(0.8f, 1.2f);
            sequence.Insert(scatter, transform.TweenPosition(targetPos, flight).SetEase(Ease.InOutSine).OnComplete(coin.Arrived));
        }
    }

    /// <summary>The most coins <see cref="KeepAwardCoins"/> makes ready.</summary>
    public const int MaxKeptAwardCoins = 1000;

    /// <summary>
    /// Makes award coins from the template <see cref="AwardGoldTemplatePath"/> in the asset cache ahead of time, hidden
    /// under <paramref name="parent"/> and kept for reuse, until <paramref name="count"/> (at most
    /// <see cref="MaxKeptAwardCoins"/>) are kept: with <see cref="ReuseAwardCoins"/> on, bursts of up to that many coins
    /// at once then make no coin. Returns how many coins of the template are kept; without the template none are made (logged).
    /// </summary>
    public int KeepAwardCoins(int count, Transform? parent)
    {
        LiveReceiver.Check(this, nameof(KeepAwardCoins));
        var template = ResMgr.Instance.GetAssetCache<AssetTemplate>(AwardGoldTemplatePath);
        if (template is null)
        {
            Log.Warning($"KeepAwardCoins: the coin template \"{AwardGoldTemplatePath}\" is not in the asset cache (load its bundle first); no coins are made.");
            return 0;
        }
        if (parent is not null && !IsAlive(parent))
        {
            Log.Warning("KeepAwardCoins: the parent is destroyed; no coins are made.");
            return 0;
        }
        var kept = 0;
        foreach (var coin in freeCoins)
        {
            if (IsAlive(coin.Root) && ReferenceEquals(coin.Template, template)) kept++;
        }
        for (var wanted = Math.Min(count, MaxKeptAwardCoins); kept < wanted; kept++)
        {
            var coin = new AwardCoin(this, template, Instantiate(template, parent));
            coin.Root.SetActive(false);
            freeCoins.Push(coin);
        }
        return kept;
    }

    /// <summary>A kept coin of <paramref name="template"/> that is still alive, or a new one.</summary>
    private AwardCoin TakeCoin(AssetTemplate template)
    {
        while (freeCoins.Count > 0)
        {
            var kept = freeCoins.Pop();
            if (!IsAlive(kept.Root)) continue;
            if (ReferenceEquals(kept.Template, template)) return kept;
            // Kept from a template that has since been replaced (an update): not the coin asked for.
            Destroy(kept.Root);
        }
        return new AwardCoin(this, template, Instantiate(template));
    }

    private void Arrive(AwardCoin coin)
    {
        if (!IsAlive(coin.Root)) return;
        if (!ReuseAwardCoins || !IsAlive(this))
        {
            Destroy(coin.Root);
            return;
        }
        coin.Root.SetActive(false);
        freeCoins.Push(coin);
    }

    /// <summary>One award coin with its arrival callback, made once per coin.</summary>
    private sealed class AwardCoin
    {
        public AwardCoin(TweenCtrl owner, AssetTemplate template, SceneObject root)
        {
            Template = template;
            Root = root;
            Image = root.GetComponent<Image>();
            Arrived = () => owner.Arrive(this);
        }

        public AssetTemplate Template { get; }

        public SceneObject Root { get; }

        public Image? Image { get; }

        public Action Arrived { get; }

        /// <summary>True until its first burst has placed it.</summary>
        public bool IsNew { get; set; } = true;
    }

    private void RacingMove(Transform ts, Vector3 pos, float dt, Action? call, float delayCall, Ease ease, string operation)
    {
        if (!Live(ts, operation)) return;
        recingSeq = Tweens.Sequence().SetTarget(ts).Append(ts.TweenLocalPosition(pos, dt).SetEase(ease)).AppendInterval(delayCall).AppendCallback(call);
    }

    private void Fade(Graphic graphic, float end, float dt, Action? call)
    {
        if (Live(graphic, nameof(TweenFade))) graphic.TweenAlpha(end, dt).OnComplete(call);
    }

    private void Colour(Graphic graphic, Color end, float dt, Action? call)
    {
        if (Live(graphic, nameof(TweenColor))) graphic.TweenColor(end, dt).OnComplete(call);
    }

    private bool Live(Component? target, string operation)
    {
        LiveReceiver.Check(this, operation);
        if (IsAlive(target)) return true;
        Log.Warning($"TweenCtrl.{operation}: the target is missing or destroyed; nothing is started and the callback is not called.");
        return false;
    }
}
