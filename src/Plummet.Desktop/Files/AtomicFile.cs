using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// Replaces a file in one step, by the saves' rule: the bytes go to a temporary file made afresh
/// beside it (never through a link left at its name), reach the disk, and the temporary file is
/// then renamed over the old one, so a crash or a full disk leaves either the old file or the new
/// one, never half of either.
/// </summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes) => RegularFile.Replace(path, bytes.ToArray());
}
