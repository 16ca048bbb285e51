namespace TaigaHaul.Game.Progress;

/// <summary>
/// A save file that could not be read at the last load. The menu offers the choice: restore the backup (when
/// <see cref="BackupReadable"/>) or keep the broken file aside and start fresh. Until then it is not overwritten.
/// </summary>
public sealed record SaveFileProblem(string Path, string Reason, string BackupPath, bool BackupReadable);
