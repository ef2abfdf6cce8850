/*
 * Checks that reading a file under a size limit gives either all its bytes or null with a reason.
 * Regular files are written to a temporary folder that is deleted after each test case. Kernel
 * files, devices and folders come from the running Linux system.
 */
namespace Hexhold.Engine.Tests;

public class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hexhold-bounded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(5000, 4999, false)]
    [InlineData(70_000, 100_000, true)]
    public void A_regular_file_is_read_whole_up_to_the_limit_and_refused_past_it(int size, long limit, bool read)
    {
        var path = Path.Combine(_dir, "f");
        // The byte cast wraps, and the pattern repeats only every 256 bytes, so a misplaced chunk
        // is likely to show.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);
        var got = BoundedFile.TryRead(path, limit, out var error);
        // The limit is inclusive: 10 bytes pass a limit of 10 and 11 do not. An empty file gives
        // an empty array, not null.
        if (read) Assert.Equal(bytes, got);
        else
        {
            Assert.Null(got);
            Assert.StartsWith("it is larger than the limit", error);
        }
    }

    [Fact]
    public void A_file_that_reports_no_length_is_still_read_whole()
    {
        // Kernel files report a length of 0 and hold text all the same.
        var got = BoundedFile.TryRead("/proc/self/status", BoundedFile.DefaultLimit, out var error);
        Assert.Null(error);
        Assert.Contains("Name:", System.Text.Encoding.UTF8.GetString(got!));
    }

    [Theory]
    [InlineData("/dev/null", "it is a character device, not a regular file")]
    [InlineData("/dev/zero", "it is a character device, not a regular file")]
    [InlineData("/", "it is a folder, not a file")]
    [InlineData("/no/such/file", "it does not exist")]
    public void Devices_folders_and_missing_files_are_named(string path, string message)
    {
        // /dev/zero never ends, so it has to be refused by its kind, not by reading up to the
        // limit.
        Assert.Null(BoundedFile.TryRead(path, BoundedFile.DefaultLimit, out var error));
        Assert.Equal(message, error);
    }
}
