/*
 * Exercises TweenCtrl.ShowAwardEffect, which flies a burst of coins from a start to a target under
 * a parent, on a headless host that is stepped by hand. A test first puts the coin template into
 * the asset cache, or leaves it out on purpose, then starts a burst, steps the host and checks the
 * parent's children and how often the finish callback ran. xUnit builds a new instance per test,
 * so host, controller, sprite and parent are fresh each time. The static TweenCtrl.Instance
 * outlives them, which is why it is cleared both before and after a test.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Tests.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class AwardEffectTests : IDisposable
{
    private const double Frame = 0.02;
    /// <summary>
    /// Declared first because field initialisers run in textual order: the sprite and the parent
    /// below are created while this host already exists.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false, randomSeed: 7);
    private readonly TweenCtrl ctrl;
    private readonly Sprite sprite = Sprite.Create(new Texture(4, 4), new Vector2(0.5f));
    private readonly RectTransform parent = (RectTransform)SceneObject.CreateWith<RectTransform>("Rewards").Transform;

    public AwardEffectTests()
    {
        // Cleared before the component is added, so that a controller left over from another test
        // cannot stand in for the one created here.
        TweenCtrl.Instance = null;
        ctrl = new SceneObject("launch").AddComponent<TweenCtrl>();
    }

    public void Dispose()
    {
        TweenCtrl.Instance = null;
        host.Dispose();
    }

    /// <summary>
    /// Parses the prefab text straight from the repository and caches it under the path TweenCtrl
    /// looks up, so a test can have the template without loading a bundle. Call it before the
    /// burst: without the entry no coin is made.
    /// </summary>
    private static void CacheSampleTemplate()
    {
        var path = Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "GUINew", "UIItem", "AwardGold.prefab");
        AssetBundleManager.Instance.AddAssetCache(TweenCtrl.AwardGoldTemplatePath, AssetTemplate.Parse(File.ReadAllText(path), path));
    }

    /// <summary>
    /// Picks coins by name prefix because the parent can also hold other children, such as the
    /// "Header" objects, which must not be counted. Hidden coins are included.
    /// </summary>
    private List<Transform> Coins() => [.. parent.Where(c => c.SceneObject.Name.StartsWith("AwardGold", StringComparison.Ordinal))];

    [Fact]
    public void The_coin_template_from_the_built_bundle_makes_fifteen_coins_that_fly_while_game_time_stands_still()
    {
        SampleBundles.Load(host, "guinew/uiitem/awardgold_prefab.assetbundle");
        Assert.NotNull(ResMgr.Instance.GetAssetCache<AssetTemplate>(TweenCtrl.AwardGoldTemplatePath));

        // With the scale at zero only unscaled time advances, so the coins can arrive only if the
        // effect runs on unscaled time. The game time read next is compared again at the end.
        Time.TimeScale = 0f;
        var gameTime = host.World.Time.ElapsedTime;
        var first = SceneObject.CreateWith<RectTransform>("Header").Transform;
        first.SetParent(parent, false);
        var finished = new List<double>();
        var start = new Vector3(100f, 100f, 0f);
        var target = new Vector3(400f, 300f, 0f);
        var started = host.World.Time.UnscaledElapsedTime;
        ctrl.ShowAwardEffect(start, target, parent, sprite, onFinish: () => finished.Add(host.World.Time.UnscaledElapsedTime - started));
        var coins = Coins();
        Assert.Equal(15, coins.Count);
        Assert.All(coins, c => Assert.Same(sprite, c.SceneObject.GetComponent<Image>()!.OverrideSprite));
        Assert.All(coins, c => Assert.Equal(start, c.Position));
        Assert.Equal(0, first.GetSiblingIndex()); // no sibling index given: the coins go after it
        host.Step(5, Frame); // the eased timeline is at about 0.16 s: every coin still scatters
        Assert.All(coins, c => Assert.True(Vector3.Distance(c.Position, start) <= 1.0001f, "scattering within the unit sphere"));
        // At least one coin must have left the start; otherwise the distance check above would
        // also pass for coins that do not move at all.
        Assert.Contains(coins, c => c.Position != start);
        while (finished.Count == 0 && host.World.Time.UnscaledElapsedTime - started < 3) host.Step(1, Frame);
        Assert.InRange(Assert.Single(finished), 0.8, 1.8 + 2 * Frame); // after the slowest coin, at most 0.6 + 1.2 s
        Assert.All(coins, c => Assert.False(EngineObject.IsAlive(c), "each coin is destroyed on arrival"));
        Assert.Equal([first], parent.ToList());
        // Another 100 × 0.02 = 2 s, longer than a whole burst, so a second finish callback would
        // show up here.
        host.Step(100, Frame);
        Assert.Single(finished);
        Assert.Equal(gameTime, host.World.Time.ElapsedTime); // game time never moved
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_burst_of_no_coins_finishes_once_right_away_and_a_sibling_index_places_the_coins()
    {
        CacheSampleTemplate();
        var finished = 0;
        ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, parent, sprite, 0, -1, () => finished++);
        host.Step(1, Frame);
        Assert.Equal(1, finished);
        Assert.Empty(Coins());

        // With index 0 the two coins are put in front of the header and push it from sibling index
        // 0 to 2. The null callback shows that a burst needs no listener to clean up its coins.
        var header = SceneObject.CreateWith<RectTransform>("Header").Transform;
        header.SetParent(parent, false);
        ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, parent, sprite, 2, 0, null);
        Assert.Equal(2, header.GetSiblingIndex());
        // 120 frames are 2.4 s, past the 1.8 s that the slowest coin can take.
        host.Step(120, Frame);
        Assert.Empty(Coins());
    }

    /// <summary>
    /// The template is deliberately not cached here. The caller still gets its callback within two
    /// frames, so a missing asset cannot hold up whatever waits for the reward, and the logged
    /// error names the missing path.
    /// </summary>
    [Fact]
    public void Without_the_template_no_coin_is_made_and_the_reward_still_finishes()
    {
        var finished = 0;
        ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, parent, sprite, 15, -1, () => finished++);
        host.Step(2, Frame);
        Assert.Equal(1, finished);
        Assert.Empty(parent.ToList());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(TweenCtrl.AwardGoldTemplatePath));
    }

    [Fact]
    public void A_parent_destroyed_mid_flight_takes_its_coins_and_the_burst_still_finishes_once()
    {
        CacheSampleTemplate();
        var finished = 0;
        ctrl.ShowAwardEffect(Vector3.Zero, new Vector3(50f, 0f, 0f), parent, sprite, 5, -1, () => finished++);
        // 30 frames are 0.6 s, less than the 0.8 s the first test gives as the earliest finish, so
        // the burst is still under way when its parent is destroyed.
        host.Step(30, Frame);
        EngineObject.Destroy(parent.SceneObject);
        host.Step(100, Frame);
        Assert.Equal(1, finished);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void With_reuse_on_arrived_coins_are_hidden_and_the_next_burst_shows_them_again_but_never_coins_of_a_destroyed_parent()
    {
        CacheSampleTemplate();
        ctrl.ReuseAwardCoins = true;
        var finished = 0;
        ctrl.ShowAwardEffect(Vector3.Zero, new Vector3(50f, 0f, 0f), parent, sprite, 4, -1, () => finished++);
        var first = Coins();
        Assert.Equal(4, first.Count);
        host.Step(120, Frame);
        Assert.Equal(1, finished);
        Assert.All(first, c => Assert.True(EngineObject.IsAlive(c) && !c.SceneObject.ActiveSelf, "an arrived coin is kept, hidden"));
        Assert.Equal(4, ctrl.FreeAwardCoins);

        // The next burst, two coins fewer: the same coins come back, shown and at the start again.
        var start = new Vector3(10f, 20f, 0f);
        ctrl.ShowAwardEffect(start, new Vector3(50f, 0f, 0f), parent, sprite, 2, -1, () => finished++);
        var shown = Coins().Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // By reference: a transform is a collection of its children, which plain equality would compare.
        Assert.All(shown, c => Assert.Contains(first, f => ReferenceEquals(f, c)));
        Assert.All(shown, c => Assert.Equal(start, c.Position));
        // Still four children, two shown and two hidden: the burst of two drew on the kept coins
        // and created none.
        Assert.Equal(4, Coins().Count);
        host.Step(120, Frame);
        Assert.Equal(2, finished);

        // Kept coins go with their parent; a burst under another parent makes new ones.
        EngineObject.Destroy(parent.SceneObject);
        host.Step(1, Frame);
        var other = (RectTransform)SceneObject.CreateWith<RectTransform>("Other").Transform;
        ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, other, sprite, 3, -1, () => finished++);
        Assert.Equal(3, other.Count(c => c.SceneObject.ActiveSelf));
        Assert.All(other.ToList(), c => Assert.DoesNotContain(first, f => ReferenceEquals(f, c)));
        host.Step(120, Frame);
        Assert.Equal(3, finished);

        // Switched off, an arriving coin is destroyed, as without reuse.
        ctrl.ReuseAwardCoins = false;
        // The burst asks for three coins, as many as the previous one left hidden under this
        // parent. An empty parent at the end therefore means that the kept coins are gone too, not
        // just newly made ones.
        ctrl.ShowAwardEffect(Vector3.Zero, Vector3.One, other, sprite, 3, -1, null);
        host.Step(120, Frame);
        Assert.Empty(other.ToList());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
