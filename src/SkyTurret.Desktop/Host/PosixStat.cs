using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// <c>stat</c>, <c>lstat</c> and <c>fstat</c> with the <c>struct stat</c> layout and the <c>open</c> flags of
/// the system the program runs on: Linux on x64 or Arm64, and macOS on either (64-bit inodes). Elsewhere
/// <see cref="Supported"/> is false and nothing here may be called.
/// </summary>
internal static unsafe partial class PosixStat
{
    /// <summary>Bytes to give a stat call: more than any supported layout takes.</summary>
    public const int BufferSize = 256;

    public const int FileTypeMask = 0xF000, FifoType = 0x1000, CharacterType = 0x2000, DirectoryType = 0x4000, BlockType = 0x6000, RegularType = 0x8000, LinkType = 0xA000, SocketType = 0xC000;

    private static readonly bool s_linux = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
    private static readonly bool s_mac = OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
    // On Intel Macs the plain names keep the old 32-bit inode layout for old programs; the suffixed ones are today's.
    private static readonly bool s_inode64Names = s_mac && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Whether the calls and layouts are known here.</summary>
    public static bool Supported => s_linux || s_mac;

    // open(2) flags and errno values: the same names, different numbers on each system.
    public static readonly int ONonBlock = s_mac ? 0x4 : 0x800;
    public static readonly int OAppend = s_mac ? 0x8 : 0x400;
    public static readonly int OCreat = s_mac ? 0x200 : 0x40;
    public static readonly int ONoFollow = s_mac ? 0x100 : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    public static readonly int OCloExec = s_mac ? 0x1000000 : 0x80000;
    public static readonly int EWouldBlock = s_mac ? 35 : 11;
    public const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2;
    public const int ENoEnt = 2, EIntr = 4, EExist = 17, ENotDir = 20;

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatPlain(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStatPlain(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int FStatPlain(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatInode64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStatInode64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static partial int FStatInode64(int fd, byte* buffer);

    /// <summary>stat(2): follows links. <paramref name="buffer"/> holds <see cref="BufferSize"/> bytes.</summary>
    public static int Stat(string path, byte* buffer) => s_inode64Names ? StatInode64(path, buffer) : StatPlain(path, buffer);

    /// <summary>lstat(2): the path itself, a link not followed.</summary>
    public static int LStat(string path, byte* buffer) => s_inode64Names ? LStatInode64(path, buffer) : LStatPlain(path, buffer);

    /// <summary>fstat(2) on an open descriptor.</summary>
    public static int FStat(int fd, byte* buffer) => s_inode64Names ? FStatInode64(fd, buffer) : FStatPlain(fd, buffer);

    /// <summary>The file type and permission bits of a filled buffer.</summary>
    public static int Mode(byte* st) => s_mac
        ? *(ushort*)(st + 4)
        : *(int*)(st + (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24));

    /// <summary>Device and inode of a filled buffer.</summary>
    public static FileIdentity Identity(byte* st) => s_mac
        ? new FileIdentity(*(uint*)st, *(ulong*)(st + 8))
        : new FileIdentity(*(ulong*)st, *(ulong*)(st + 8));

    /// <summary>What a filled buffer says of the file: identity, size, and modification and change times.</summary>
    public static FileStamp Stamp(byte* st)
    {
        static long Ns(byte* p) => *(long*)p * 1_000_000_000L + *(long*)(p + 8);
        var id = Identity(st);
        // Linux (both layouts): size at 48, mtime at 88, ctime at 104. macOS: mtime at 48, ctime at 64, size at 96.
        return s_mac
            ? new FileStamp(id.Device, id.Inode, *(long*)(st + 96), Ns(st + 48), Ns(st + 64))
            : new FileStamp(id.Device, id.Inode, *(long*)(st + 48), Ns(st + 88), Ns(st + 104));
    }

    /// <summary>The kind of file a mode names, in words for a log line.</summary>
    public static string KindOf(int mode) => (mode & FileTypeMask) switch
    {
        FifoType => "a FIFO",
        CharacterType => "a character device",
        DirectoryType => "a directory",
        BlockType => "a block device",
        LinkType => "a link",
        SocketType => "a socket",
        _ => "an unknown kind",
    };
}
