/*
 * Tests what keeps a build from harming other files: LibraryFolder.Prepare on foreign and earlier
 * folders, Write with paths that lead outside, and the exit codes and messages of CommandLine.Run.
 * xunit makes a new instance for each test case, so each has a temporary folder of its own, which
 * Dispose removes.
 */
using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;

namespace ContentBuilder.Tests;

public sealed class LibraryFolderTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillora-folder-");

    [Fact]
    public void A_foreign_folder_with_files_is_refused_and_left_alone()
    {
        var precious = Path.Combine(_folder.FullName, "notes.txt");
        File.WriteAllText(precious, "keep me");
        Assert.Throws<InvalidOperationException>(() => LibraryFolder.Prepare(_folder.FullName));
        Assert.Equal("keep me", File.ReadAllText(precious));
    }

    [Fact]
    public void A_folder_of_an_earlier_build_is_cleared_of_its_old_files()
    {
        var first = LibraryFolder.Prepare(_folder.FullName);
        first.Write("assets/Old/pages/page01.png", [1, 2, 3]);
        // Preparing the folder a second time must accept it although it holds files, unlike the
        // foreign folder above, because the first call made it a library.
        LibraryFolder.Prepare(_folder.FullName);
        Assert.False(File.Exists(Path.Combine(_folder.FullName, "assets", "Old", "pages", "page01.png")));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("assets/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void Paths_that_leave_the_library_are_refused(string path)
    {
        // The library lies one level down, so a file written through either "../" path would still
        // land in the temporary folder and be removed with it.
        var library = LibraryFolder.Prepare(Path.Combine(_folder.FullName, "lib"));
        Assert.Throws<InvalidOperationException>(() => library.Write(path, [1]));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "pages" }, 2)]
    [InlineData(new[] { "assets", "--jobs", "0" }, 2)]
    [InlineData(new[] { "assets", "--base-url", "ftp://x" }, 2)]
    [InlineData(new[] { "assets", "--out" }, 2)]
    [InlineData(new[] { "assets", "--books", "Dragon" }, 1)]
    public void The_command_line_rejects_bad_arguments_with_a_message(string[] args, int code)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outFolder = Path.Combine(_folder.FullName, "cli");
        // Gives the "assets" cases an output folder, so that one which got past the checks would
        // not write to the default place. The case that tests "--out" without a value stays as it
        // is.
        var withOut = args.Length > 0 && args[0] == "assets" && !args.Contains("--out") ? [.. args, "--out", outFolder] : args;
        // Code 2 stands for missing or malformed arguments, code 1 for a well-formed command that
        // asks for the book "Dragon".
        Assert.Equal(code, CommandLine.Run(withOut, output, error));
        Assert.NotEqual("", error.ToString());
    }

    [Theory]
    [InlineData("--help", "usage: ContentBuilder")]
    [InlineData("--version", "Quillora content builder 0.")]
    public void Help_and_version_answer_on_standard_output(string option, string expected)
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run([option], output, new StringWriter()));
        Assert.StartsWith(expected, output.ToString());
    }

    public void Dispose() => _folder.Delete(recursive: true);
}
