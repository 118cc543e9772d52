/*
 * Checks how file names become asset locations and kinds, and which names a build refuses. The
 * tests write a small content folder, publish it unsigned and then query the manifest or expect a
 * PackageFormatException. Refused builds must also leave their output folder empty.
 */
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

public sealed class LocationRuleTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// An asset answers to its file name and to that name without the whole extension of its kind:
    /// createapp.template.json also answers to createapp, but not to createapp.template. Folders
    /// are not part of a location, and case counts, so startscene finds nothing. An extension that
    /// belongs to no kind, as in notes.txt, cannot be left off.
    /// </summary>
    [Theory]
    [InlineData("createapp", "ui/createapp.template.json")]
    [InlineData("createapp.template.json", "ui/createapp.template.json")]
    [InlineData("assembly-csharp.dll.bytes", "code/assembly-csharp.dll.bytes")]
    [InlineData("assembly-csharp.dll", "code/assembly-csharp.dll.bytes")]
    [InlineData("StartScene", "scenes/StartScene.scene.json")]
    [InlineData("icon", "icon.png")]
    [InlineData("notes.txt", "notes.txt")]
    [InlineData("notes", null)]
    [InlineData("startscene", null)]
    [InlineData("ui/createapp", null)]
    [InlineData("createapp.template", null)]
    public void A_location_is_the_file_name_or_the_name_without_its_kinds_extension(string location, string? expectedPath)
    {
        var files = ContentFolder.LauncherLike();
        files["notes.txt"] = [1];
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        var manifest = ContentFolder.Publish(content, _temp.Sub("out"), "v1", null).Manifest;

        // FindAsset returns null for an unknown location, so the null rows compare equal without a
        // branch.
        Assert.Equal(expectedPath, manifest.FindAsset(location)?.Path);
    }

    /// <summary>
    /// The three ways to clash: the same file name in two folders, a shortened name equal to
    /// another file's full name (createapp), and two kinds shortened to the same name (logo).
    /// </summary>
    [Theory]
    [InlineData("a/thing.bytes", "b/thing.bytes")]
    [InlineData("a/createapp.template.json", "b/createapp")]
    [InlineData("a/logo.png", "b/logo.scene.json")]
    public void Two_assets_answering_to_one_location_fail_the_build_naming_both(string first, string second)
    {
        string content = ContentFolder.Write(_temp.Sub("content"), new Dictionary<string, byte[]> { [first] = [1], [second] = [2] });

        var error = Assert.Throws<PackageFormatException>(() => ContentFolder.Publish(content, _temp.Sub("out"), "v1", null));
        Assert.Contains(first, error.Message);
        Assert.Contains(second, error.Message);
        // The clash must be found before anything is written, so no half-made package is left to
        // be served.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_temp.Path, "out")));
    }

    /// <summary>
    /// Case does not matter here. A plain .json matches neither of the longer JSON extensions and
    /// stays Raw, and .png with no name in front of it is Raw too.
    /// </summary>
    [Theory]
    [InlineData("x.bytes", AssetKind.Text)]
    [InlineData("x.TEMPLATE.JSON", AssetKind.ObjectTemplate)]
    [InlineData("x.scene.json", AssetKind.Scene)]
    [InlineData("x.json", AssetKind.Raw)]
    [InlineData("x.png", AssetKind.Texture)]
    [InlineData(".png", AssetKind.Raw)]
    public void The_kind_follows_the_extension(string fileName, AssetKind kind) =>
        Assert.Equal(kind, AssetKinds.FromFileName(fileName));

    [Fact]
    public void Build_requests_with_names_that_could_leave_the_publish_folder_are_refused()
    {
        // The content itself is valid, so a refusal can only come from the names in the request.
        string content = ContentFolder.Write(_temp.Sub("content"), new Dictionary<string, byte[]> { ["a.bytes"] = [1] });
        // Each request has one bad value and is otherwise well formed, so every field is tested by
        // itself.
        foreach (var request in new[]
        {
            new PackageBuildRequest(content, "../evil", "v1"),
            new PackageBuildRequest(content, "DefaultPackage", "v1/../../x"),
            new PackageBuildRequest(content, "DefaultPackage", "v1", Platform: "../Android"),
            new PackageBuildRequest(content, "DefaultPackage", "v1", Build: "Nightly"),
            new PackageBuildRequest(content, "DefaultPackage", "v1", AppVersion: "1.0.0/.."),
        })
        {
            Assert.Throws<PackageFormatException>(() => PackageBuilder.Publish(request, _temp.Sub("root")));
        }
        // Looks for folders as well as files, since a refused request must not even create its
        // directories.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_temp.Path, "root")));
    }
}
