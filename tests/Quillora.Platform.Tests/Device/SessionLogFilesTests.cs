/*
 * Checks the rotation of session log files and the limit on lines held in memory, using real files
 * in a temporary folder. The folder name holds a new GUID for every test instance, and Dispose
 * deletes the folder afterwards.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Device;

public sealed class SessionLogFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillora-logs-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Each_run_gets_its_own_file_the_newest_first_and_only_the_last_ten_are_kept()
    {
        for (var run = 1; run <= 13; run++)
        {
            using var log = new EngineLog { WriteToConsole = false };
            log.OpenFile(SessionLogFiles.StartSession(_folder));
            log.Info($"run {run}");
        }

        // The text follows two space-separated fields, so a split into three parts leaves "run 13"
        // whole in the last.
        string RunOf(string name) => File.ReadAllText(Path.Combine(_folder, name)).Trim().Split(' ', 3)[2];
        Assert.Equal("run 13", RunOf("quillora.log"));
        // A higher number means an older run: quillora.1.log holds run 12.
        for (var n = 1; n < SessionLogFiles.Kept; n++) Assert.Equal($"run {13 - n}", RunOf($"quillora.{n}.log"));
        Assert.Equal(SessionLogFiles.Kept, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void The_log_in_memory_keeps_the_latest_lines_while_the_file_keeps_them_all()
    {
        // The folder does not exist yet in this test, so OpenFile has to create it.
        var path = Path.Combine(_folder, "long.log");
        using (var log = new EngineLog { WriteToConsole = false })
        {
            log.OpenFile(path);
            for (var i = 0; i < EngineLog.KeptLines + 5; i++) log.Info($"line {i}");
            Assert.Equal(EngineLog.KeptLines, log.Lines.Count);
            Assert.Equal("line 5", log.Lines[0].Text);
            Assert.True(log.Contains($"line {EngineLog.KeptLines + 4}"));
        }
        Assert.Equal(EngineLog.KeptLines + 5, File.ReadLines(path).Count());
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
