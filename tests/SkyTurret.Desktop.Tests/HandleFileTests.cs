/*
 * Runs HandleFile.TryRead and RegularFile.TryRead over the same path and requires the same failure
 * and the same bytes from both. The stamp that TryRead hands out is then compared with what
 * HandleFile.Look reports for the path, before and after a rewrite, and HandleFile.Lock is checked
 * for exclusive holding. The constructor makes a randomly named folder and Dispose deletes it;
 * xUnit builds a new instance for each test case, so no case sees another's files.
 */
using SkyTurret.Desktop.Host;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The untrusted-file reader where no POSIX descriptor calls are used (Windows' path, run here on its
/// portable branch), held to the same answers as the descriptor reader on the same files.
/// </summary>
public sealed class HandleFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyhandle-" + Guid.NewGuid().ToString("N")[..8]);

    public HandleFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, ReadFailure> Cases => new()
    {
        { "small", ReadFailure.None },
        { "at the limit", ReadFailure.None },
        { "over the limit", ReadFailure.TooLarge },
        { "missing", ReadFailure.Missing },
        { "in a missing folder", ReadFailure.Missing },
        { "a folder", ReadFailure.NotRegular },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_path_gets_the_answer_the_descriptor_reader_gives(string kind, ReadFailure expected)
    {
        const int limit = 100;
        string path = Path.Combine(_dir, "f");
        // "missing" has no branch on purpose: the path is simply never created.
        switch (kind)
        {
            case "small": File.WriteAllBytes(path, [1, 2, 3]); break;
            case "at the limit": File.WriteAllBytes(path, new byte[limit]); break;
            case "over the limit": File.WriteAllBytes(path, new byte[limit + 1]); break;
            case "in a missing folder": path = Path.Combine(_dir, "none", "f"); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        var bytes = HandleFile.TryRead(path, limit, out var problem, out var stamp, out var failure);
        var viaDescriptor = RegularFile.TryRead(path, limit, out _, out _, out var descriptorFailure);

        Assert.Equal(expected, failure);
        Assert.Equal(descriptorFailure, failure);
        Assert.Equal(viaDescriptor, bytes);
        Assert.Equal(expected == ReadFailure.None, problem is null);
        // An oversized file still yields a stamp: 101 bytes against the limit of 100 fails as
        // TooLarge, yet Size must read 101.
        if (expected is ReadFailure.None or ReadFailure.TooLarge)
        {
            Assert.Equal(new FileInfo(path).Length, stamp!.Value.Size);
            Assert.Equal(stamp, HandleFile.Look(path));
        }
    }

    [Fact]
    public void The_stamp_changes_with_a_rewrite_of_the_same_length_and_holds_while_the_file_stands()
    {
        string path = Path.Combine(_dir, "frame.jpg");
        File.WriteAllBytes(path, [1, 2, 3]);
        HandleFile.TryRead(path, 100, out _, out var first, out _);
        Assert.Equal(first, HandleFile.Look(path));

        File.WriteAllBytes(path, [4, 5, 6]);
        // Both contents are three bytes long, so size cannot tell them apart. Moving the write
        // time five seconds ahead keeps a coarse file clock from giving both writes the same time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.NotEqual(first, HandleFile.Look(path));
        Assert.Equal([4, 5, 6], HandleFile.TryRead(path, 100, out _, out var second, out _));
        Assert.Equal(second, HandleFile.Look(path));
    }

    [Fact]
    public void The_lock_is_refused_while_held_and_the_reason_says_so()
    {
        string path = Path.Combine(_dir, "store.lock");
        // Taking and releasing the lock first shows that disposing it frees the path for the next
        // holder, even with no waiting time.
        using (HandleFile.Lock(path, TimeSpan.Zero)) { }
        using var held = HandleFile.Lock(path, TimeSpan.Zero);
        var ex = Assert.Throws<IOException>(() => HandleFile.Lock(path, TimeSpan.FromMilliseconds(50)));
        Assert.Contains("held by another program", ex.Message);
    }
}
