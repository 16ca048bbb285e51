namespace TaigaHaul.Game.Progress;

/// <summary>
/// A save file that could not be read at the last load, or that is missing while its backup can be read. The menu
/// offers the choice: restore the backup (when <see cref="BackupReadable"/>) or keep the broken file (or the
/// backup of a missing one) aside and start fresh. Until then it is not overwritten.
/// </summary>
public sealed record SaveFileProblem(string Path, string Reason, string BackupPath, bool BackupReadable, bool FileMissing = false);
