namespace Tidewharf.ContentBuilder.Tests;

public sealed class BundleNamingTests
{
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetsPackage/Sounds/Bg Music.mp3", "sounds/bgmusic_mp3.assetbundle")]
    [InlineData("Sounds/Bg.mp3", "sounds/bg_mp3.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/My Panel.Big.png", "ui/mypanel_big_png.assetbundle")]
    [InlineData("Assets/Other/X.png", "assets/other/x_png.assetbundle")]
    [InlineData("Assets/AssetsPackage/Excels", "excels.assetbundle")]
    public void Names_follow_the_shell_rule(string assetPath, string expected) => Assert.Equal(expected, BundleNaming.FromAssetPath(assetPath));
}
