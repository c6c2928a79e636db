/*
 * Checks that the version text on the title screen is the one the build sets. RepositoryVersion
 * reads it from the props file, and the test compares that with GameVersion.Text and then with the
 * label found in the running menu scene.
 */
using System.Xml.Linq;
using Stockadia.Game.Scenes;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

public class TitleVersionTests
{
    /// <summary>The repository's one version, as Directory.Build.props sets it.</summary>
    internal static string RepositoryVersion()
    {
        // Tests run from their output folder, so the search climbs parent folders until one holds
        // the solution file; past the drive root dir becomes null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stockadia.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var v = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        return v.Trim();
    }

    [Fact]
    public void The_title_screen_shows_the_repository_version_small_in_the_bottom_left_corner()
    {
        Assert.Equal(RepositoryVersion(), GameVersion.Text);
        using var rig = new FlowRig();
        var label = rig.Runtime.Scenes.Active!.Find(MainMenuScene.VersionLabel)!;
        Assert.NotNull(label);
        var text = label.GetComponent<UILabel>()!;
        Assert.Equal("v" + GameVersion.Text, text.Text);
        Assert.Equal(AnchorSide.BottomLeft, label.GetComponent<UIAnchor>()!.Side);
        Assert.True(text.FontSize < 30, "a small label");
    }
}
