/*
 * Runs real file operations but makes one chosen kind fail for one file name. Each override throws
 * through Fail when both the fault and the name match, and otherwise hands the call to the base
 * class. Fail counts the throws in failures, so a test can tell that its fault was really reached.
 */
using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

public enum Fault { ReadFails, WriteFails, DiskFull, RenameFails, MoveAsideFails }

/// <summary>The real file system with one operation failing for one file (and its temporary files).</summary>
public sealed class FaultyFileSystem(Fault fault, string fileName) : FileSystem
{
    public int failures;

    bool Hits(string path)
    {
        // For fileName "a.txt" this matches "a.txt" and ".a.txt.x" in whatever folder, but not
        // "a.txt.bak".
        var n = Path.GetFileName(path);
        return n == fileName || n.StartsWith("." + fileName + ".", StringComparison.Ordinal);
    }

    Exception Fail(Exception e) { failures++; return e; }

    public override byte[] ReadAll(string path, long maxBytes) =>
        fault == Fault.ReadFails && Hits(path) ? throw Fail(new UnauthorizedAccessException($"Access to the path '{path}' is denied.")) : base.ReadAll(path, maxBytes);

    public override void WriteNew(string path, byte[] bytes)
    {
        if (Hits(path) && fault == Fault.WriteFails) throw Fail(new IOException("Input/output error"));
        if (Hits(path) && fault == Fault.DiskFull)
        {
            // the disk takes half, as a real one does before it runs out
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw Fail(new IOException($"No space left on device : '{path}'", 28));
        }
        base.WriteNew(path, bytes);
    }

    public override void Rename(string from, string to)
    {
        // The target is matched here, so moving a temporary file onto the name fails too;
        // MoveAside matches the source.
        if (fault == Fault.RenameFails && Hits(to)) throw Fail(new IOException("Device or resource busy"));
        base.Rename(from, to);
    }

    public override void MoveAside(string from, string to)
    {
        if (fault == Fault.MoveAsideFails && Hits(from)) throw Fail(new UnauthorizedAccessException("Operation not permitted"));
        base.MoveAside(from, to);
    }
}
