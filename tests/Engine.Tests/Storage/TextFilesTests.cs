/*
 * Tests small helpers that read and write whole text files and report failure through their result
 * instead of an exception. Writing and creating folders answer true or false, and reading answers
 * the text or null. Each test uses its own temporary folder, and the failures are made with real
 * obstacles on disk, such as a file standing where a folder is needed.
 */
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Tests.Storage;

public sealed class TextFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void WriteAllReplacesTheWholeContentAndCreatesTheFolder()
    {
        var path = Path.Combine(_folder.Path, "SDandroidNDKfiles", "Android_un16.drt");
        // The longer text goes first, so a write that failed to shorten the file would leave its
        // tail behind the 1.
        Assert.True(TextFiles.WriteAll(path, "a longer first content"));
        Assert.True(TextFiles.WriteAll(path, "1"));

        Assert.Equal("1", TextFiles.ReadAll(path));
        Assert.Equal("1"u8.ToArray(), File.ReadAllBytes(path)); // no byte-order mark, no line break
        // The folder holds just the target, so no helper file remains from either write.
        Assert.Equal(["Android_un16.drt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAllWithoutCreateFolderFailsOnAMissingFolder()
    {
        var path = Path.Combine(_folder.Path, "missing", "x.drt");
        // With createFolder off, the call must neither succeed nor create the folder as a side
        // effect.
        Assert.False(TextFiles.WriteAll(path, "1", createFolder: false));
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void FailuresAnswerFalseOrNullInsteadOfThrowing()
    {
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "x");
        // A path below a regular file can never be created, which makes the failure certain
        // whatever the user's permissions.
        var under = Path.Combine(blocker, "child.drt");

        Assert.Null(TextFiles.ReadAll(_folder.File("missing.drt")));
        Assert.Null(TextFiles.ReadAll(_folder.Path)); // a folder is not a text file
        Assert.False(TextFiles.WriteAll(under, "1"));
        Assert.False(TextFiles.WriteAll("", "1"));
        Assert.False(TextFiles.EnsureFolder(Path.Combine(blocker, "sub")));
        // The failed calls must leave the file in the way untouched.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void EnsureFolderAnswersTrueForNewAndExistingFolders()
    {
        var path = Path.Combine(_folder.Path, "x", "y");
        Assert.True(TextFiles.EnsureFolder(path));
        Assert.True(TextFiles.EnsureFolder(path));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void ReadAllHonoursAByteOrderMark()
    {
        var path = _folder.File("bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'1']);
        // The mark is consumed as encoding information; otherwise the text would start with an
        // invisible character and not equal "1".
        Assert.Equal("1", TextFiles.ReadAll(path));
    }
}
