/*
 * Checks the rules for text that comes from the update server: the paths and sizes in its file
 * list, and the web addresses built from those paths. Each check is a plain call that keeps no
 * state and reports a problem as text, or null when the input is accepted. In the path theories a
 * null fragment therefore means "accepted", and any other fragment must appear in the problem
 * text, which pins down the rule that refused the path.
 */
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class ServerTextTests
{
    /// <summary>
    /// Reserved names depend on the place: "hotupdate.json" is refused directly under
    /// "hotupdate/res/", even in capitals, but accepted in the "sub" folder.
    /// </summary>
    [Theory]
    [InlineData("hotupdate/res/ui/main.assetbundle", null)]
    [InlineData("hotupdate/res/Test", null)]
    [InlineData("hotupdate/res/sub/hotupdate.json", null)]
    [InlineData("hotupdate/res/%2e%2e/%2e%2e/escaped.bytes", "% escape")]
    [InlineData("hotupdate/res/ui%2Fmain.assetbundle", "% escape")]
    [InlineData("hotupdate/res/../x", "\"..\" segment")]
    [InlineData("hotupdate/res/ui//x", "empty segment")]
    [InlineData("hotupdate/res/ui\\..\\x", "backslash")]
    [InlineData("hotupdate/res/a?b", "'?' or '#'")]
    [InlineData("hotupdate/res/a#b", "'?' or '#'")]
    [InlineData("hotupdate/res/.hidden", "hidden")]
    [InlineData("hotupdate/res/ui/.x.0123456789abcdef0123456789abcdef.tmp", "hidden")]
    [InlineData("hotupdate/res/res_version.bytes", "own file")]
    [InlineData("hotupdate/res/HOTUPDATE.JSON", "own file")]
    [InlineData("hotupdate/res/hotupdate.json.sig", "own file")]
    [InlineData("hotupdate/res/HotFix_Project.dll", "own file")]
    [InlineData("hotupdate/res/package_name.bytes", "own file")]
    [InlineData("hotupdate/src/HotFix_Project.dll", "not a file under")]
    [InlineData("hotupdate/res/", "not a file under")]
    public void A_list_entry_must_name_a_plain_resource_file_as_it_will_be_fetched(string file, string? fragment)
    {
        // The entry repeats the name it is listed under, so a refusal comes from the path itself
        // and not from a mismatch. The accepted rows also pass with "x" as md5, so the form of the
        // hash is not judged here.
        var problem = ServerText.EntryProblem(file, new HotUpdate { file = file, md5 = "x", size = "1" });
        if (fragment is null) Assert.Null(problem);
        else Assert.Contains(fragment, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_listed_under_another_name_is_refused()
    {
        Assert.Contains("names another file", ServerText.EntryProblem("hotupdate/res/a", new HotUpdate { file = "hotupdate/res/b" }), StringComparison.Ordinal);
    }

    /// <summary>
    /// Spaces around the number and exponents are accepted, a decimal comma is not. "99999999999"
    /// would fit a float, so its refusal shows an upper limit beyond being finite.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData(" 0 ", 0f)]
    [InlineData("1e3", 1000f)]
    [InlineData("Infinity", null)]
    [InlineData("-Infinity", null)]
    [InlineData("NaN", null)]
    [InlineData("1e400", null)]
    [InlineData("-1", null)]
    [InlineData("1,5", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void A_size_is_a_finite_number_of_kilobytes(string text, float? expected)
    {
        var size = ServerText.Kilobytes(text, out var problem);
        Assert.Equal(expected, size);
        // Exactly one of the two results is given: a size without a problem, or a problem without
        // a size.
        Assert.Equal(expected is null, problem is not null);
    }

    /// <summary>
    /// The "instead" rows are paths that change when the address is built: "hotupdate/res/../../x"
    /// collapses to "x", so the server would be asked for another file than the one listed.
    /// </summary>
    [Theory]
    [InlineData("http://h:8000/", "hotupdate/res/ui/main.assetbundle", null)]
    [InlineData("http://h:8000/cdn/game/", "hotupdate/res/a b.txt", null)]
    [InlineData("http://h:8000/", "hotupdate/res/%2e%2e/%2e%2e/x", "% escape")]
    [InlineData("http://h:8000/", "hotupdate/res/../../x", "instead")]
    [InlineData("http://h:8000/", "hotupdate/res/./x", "instead")]
    [InlineData("http://h:8000/", "hotupdate/res/a?b=1", "query")]
    [InlineData("http://h:8000/", "hotupdate/res/a#b", "fragment")]
    [InlineData("http://h:8000/", "hotupdate\\res\\x", "instead")]
    public void The_request_made_for_a_path_asks_the_server_for_exactly_that_path(string baseUrl, string path, string? fragment)
    {
        var problem = AssetBundleManager.RequestPathProblem(baseUrl, path);
        if (fragment is null) Assert.Null(problem);
        else Assert.Contains(fragment, problem, StringComparison.Ordinal);
    }
}
