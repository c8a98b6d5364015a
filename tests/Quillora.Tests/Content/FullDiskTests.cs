/*
 * Runs a video batch with the data folder on a tiny mounted file system, so that writing fails
 * partway. The menu is driven frame by frame until the batch ends, then its texts and the files on
 * disk are examined. Without the right to mount, the test returns early and counts as passed.
 */
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>Video downloads into a data folder whose disk fills up.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class FullDiskTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_full_disk_shows_the_write_error_and_leaves_no_partial_file()
    {
        // 600 kB is 614,400 bytes: one 400,000-byte video fits, but the three together need
        // 1,200,000.
        using var disk = SmallDisk.TryMount(600);
        if (disk is null)
        {
            output.WriteLine("not run: mounting a small file system needs root");
            return;
        }
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served, disk.Path);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        stage.StepFor(1.5);

        Assert.Contains(stage.StatusSeen, s => s.StartsWith("Unknown error #001", StringComparison.Ordinal) && s.Contains("space", StringComparison.OrdinalIgnoreCase));
        Assert.True(stage.RetryBT.ActiveSelf);
        Assert.NotEqual("SeaScene", stage.ActiveScene);
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        foreach (var file in Directory.GetFiles(disk.Path, "Sea_*.mp4"))
        {
            // Skipping the four characters of "Sea_" leaves the video number, so "Sea_2" gives 2.
            var n = int.Parse(Path.GetFileNameWithoutExtension(file)[4..]);
            Assert.Equal(MenuLibrary.VideoOf("Sea", n), File.ReadAllBytes(file));
        }
        Assert.True(Directory.GetFiles(disk.Path, "Sea_*.mp4").Length < 3);
    }
}
