namespace Twinhand.platform;

public sealed partial class DataFiles
{
    /// <summary>
    /// Writes <paramref name="bytes"/> at <paramref name="path"/>, first keeping the file that is there as
    /// <paramref name="keptAs"/> (replacing an older copy there). Both writes go through a temporary file and a
    /// rename, so whatever fails, the file at the path is the old one or the new one whole, and a failed copy
    /// leaves the old file untouched. Null when done, else why not; <paramref name="kept"/> says whether there was
    /// a file to keep. Something that is not a regular file (a folder, a pipe) is never written over.
    /// </summary>
    public static string WriteKeepingOld(FileSystem fs, string path, byte[] bytes, string keptAs, long maxOldBytes, out bool kept)
    {
        kept = false;
        switch (fs.KindOf(path))
        {
            case EntryKind.Other: return "something that is not a file stands in its place";
            case EntryKind.File:
                if (fs.KindOf(keptAs) == EntryKind.Other) return $"something that is not a file stands where the old one is kept ({Path.GetFileName(keptAs)})";
                byte[] old;
                try { old = fs.ReadAll(path, maxOldBytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the file there cannot be read to keep it: " + Reason(e); }
                if (WriteAtomically(fs, keptAs, old) is string notKept) return $"the file there cannot be kept as {Path.GetFileName(keptAs)}: {notKept}";
                kept = true;
                break;
        }
        return WriteAtomically(fs, path, bytes);
    }
}
