/*
 * Checks from a script the label, coin and counter calls that are meant to work from reusable
 * buffers and objects. The test builds the scene the script looks up by name, with an award-coin
 * template in the asset cache, and then enters the script. Init does its work at once and logs
 * what it read back. Further frames let the counter finish, and a last award effect must draw on
 * the coins made ahead.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// A compiled script sets labels from its own character buffer and from numbers, reads them back as text and as
/// characters, makes award coins ahead and sizes a canvas's draw list, all through the bound surface.
/// </summary>
public sealed class SteadyFrameSurfaceScriptTests : IDisposable
{
    private const string Game = """
        using System;
        using Tidewharf.Platform.UI;
        using Tidewharf.Shell.Gameplay;

        namespace HotFix_Project
        {
            public static class Main
            {
                private static readonly char[] Buffer = new char[16];

                public static void Init()
                {
                    var label = SceneObject.Find("money").GetComponent<TextLabel>();
                    "1.23m<".AsSpan().CopyTo(Buffer);
                    label.SetText(Buffer.AsSpan(0, 5));
                    Log.Info("text " + label.Text + " characters " + label.Characters.Length + " first " + label.Characters[0]);
                    label.SetNumber(-42);
                    Log.Info("number " + label.Text + " parsed " + int.Parse(label.Characters));
                    var canvas = SceneObject.Find("hud").GetComponent<Canvas>();
                    var ctrl = TweenCtrl.Instance;
                    ctrl.ReuseAwardCoins = true;
                    Log.Info("kept " + ctrl.KeepAwardCoins(6, SceneObject.Find("hud").Transform) + " room " + canvas.ReserveDrawRoom());
                    SceneObject.Find("counter").GetComponent<CountingNumber>().ChangeTo(0, 250, 1f);
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    /// <summary>
    /// The instance is static, so it is cleared before and after the test to keep a controller from
    /// another test out of this one.
    /// </summary>
    public SteadyFrameSurfaceScriptTests() => TweenCtrl.Instance = null;

    public void Dispose()
    {
        TweenCtrl.Instance = null;
        host.Dispose();
    }

    [Fact]
    public void A_script_gives_labels_characters_and_numbers_reads_them_back_and_makes_its_effects_ahead()
    {
        var path = Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "GUINew", "UIItem", "AwardGold.prefab");
        // Puts the repository's own prefab in the cache under the path the controller uses, so no
        // bundle has to be loaded.
        AssetBundleManager.Instance.AddAssetCache(TweenCtrl.AwardGoldTemplatePath, AssetTemplate.Parse(File.ReadAllText(path), path));
        var tweens = new SceneObject("launch").AddComponent<TweenCtrl>();
        var hud = SceneObject.CreateWith<RectTransform>("hud");
        hud.AddComponent<Canvas>();
        var money = SceneObject.CreateWith<RectTransform>("money");
        money.Transform.SetParent(hud.Transform, false);
        // The script fetches label, canvas and counter by object name and uses them without null
        // checks, so the whole scene has to stand before EnterGame.
        var label = money.AddComponent<TextLabel>();
        var counter = SceneObject.CreateWith<RectTransform>("counter");
        var counted = counter.AddComponent<TextLabel>();
        counter.AddComponent<CountingNumber>();
        host.Step(1, 0.02);

        var wrapper = HotfixScript.Load(Game);
        wrapper.EnterGame();
        var messages = host.Log.Entries.Select(e => e.Message).ToList();
        // Six characters were copied into the 16-character buffer but just five were passed. The
        // trailing < must therefore be missing, which shows that the span's length is respected.
        Assert.Contains("text 1.23m characters 5 first 1", messages);
        // The characters are parsed straight from the label, so they must hold the number and
        // nothing left over from the longer text before it.
        Assert.Contains("number -42 parsed -42", messages);
        // Six coins and the label: the hidden coins count for the room, since they will be shown.
        Assert.Contains("kept 6 room 7", messages);
        Assert.Equal("-42", label.Text);
        // All six coins are made and waiting, none of them in use yet.
        Assert.Equal(6, tweens.FreeAwardCoins);
        // Passing true includes inactive objects; without it the hidden coins would not be found
        // and the check would pass on an empty list.
        Assert.All(hud.GetComponentsInChildren<Image>(true), coin => Assert.False(coin.SceneObject.ActiveSelf));

        host.Step(60, 0.02);
        // 60 steps of 0.02 s make 1.2 s, just past the 1 s the script gave the count from 0 to
        // 250.
        Assert.Equal("250", counted.Text);
        var made = hud.GetComponentsInChildren<Image>(true).Length;
        tweens.ShowAwardEffect(Vector3.Zero, Vector3.One, hud.Transform, Sprite.Create(new Texture(2, 2), new Vector2(0.5f)), 6);
        // The effect asks for six coins and six are kept, so the number of images must not grow.
        // The earlier count also includes inactive ones, which makes the two comparable.
        Assert.Equal(made, hud.GetComponentsInChildren<Image>(true).Length);
        Assert.Empty(host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }
}
